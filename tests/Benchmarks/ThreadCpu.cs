using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Benchmarks;

/// <summary>
/// The CPU time of the calling thread. A measure timed by it holds still on a machine busy with other work,
/// where the wall clock also counts the time the thread waited for a core. Where the system offers no
/// per-thread clock the process's CPU time stands in.
/// </summary>
public static class ThreadCpu
{
    const int ClockThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    [DllImport("kernel32")]
    static extern IntPtr GetCurrentThread();

    [DllImport("kernel32")]
    static extern bool GetThreadTimes(IntPtr thread, out long creation, out long exit, out long kernel, out long user);

    /// <summary>Seconds of CPU the calling thread has used so far.</summary>
    public static double Seconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTime, out var t) == 0)
            return t.Seconds + t.Nanoseconds * 1e-9;
        if (OperatingSystem.IsWindows() && GetThreadTimes(GetCurrentThread(), out _, out _, out long kernel, out long user))
            return (kernel + user) * 1e-7;
        return Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    }

    /// <summary>Milliseconds of CPU the calling thread has used so far.</summary>
    public static double NowMs() => Seconds() * 1e3;

    /// <summary>The thread's CPU seconds taken by <paramref name="body"/>.</summary>
    public static double Time(Action body)
    {
        double start = Seconds();
        body();
        return Seconds() - start;
    }
}

/// <summary>The median of a measure's rounds with their lowest and highest, for a line that shows its own spread.</summary>
public readonly record struct Spread(double Median, double Lowest, double Highest, int Rounds)
{
    public static Spread Of(IReadOnlyList<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        int n = sorted.Length;
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        return new Spread(median, sorted[0], sorted[n - 1], n);
    }

    /// <summary>"median of N, L to H".</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"median of {Rounds}, {Lowest:0.#} to {Highest:0.#}");
}
