/*
 * Posts work from a pool thread and checks that it waits for the next step, then runs on the
 * stepping thread.
 */
using Engine;

namespace Engine.Tests.Core;

public class MainThreadTests
{
    [Fact]
    public async Task Main_thread_queue_runs_posted_work_at_the_next_frame()
    {
        var host = new HeadlessHost();
        int ran = 0;
        await Task.Run(() => host.World.MainQueue.Post(() => ran = Environment.CurrentManagedThreadId));
        Assert.Equal(0, ran);
        host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }
}
