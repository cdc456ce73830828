using Engine;

namespace BraskTools.Tests;

static class HostSteps
{
    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. Loads finish on worker threads, and headless
    /// frames take no time, so this waits on the clock (up to ten seconds) rather than on a frame count.
    /// </summary>
    public static bool StepUntilReal(this HeadlessHost host, Func<bool> done)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > 10) return false;
            host.Step();
            if (!done()) Thread.Sleep(1);
        }
        return true;
    }
}
