/*
 * Tests the wait by which a thread sleeps until work is posted to a main-thread context.
 * WaitForPost returns true if work is queued or arrives and false when the limit runs out; it
 * leaves the work in the queue, and Pump takes it out.
 */
using System.Diagnostics;

namespace WordIdle.Engine.Tests.Core;

public class MainThreadContextTests
{
    [Fact]
    public async Task Waiting_for_a_post_ends_with_queued_work_at_once_with_a_post_from_another_thread_or_at_the_limit()
    {
        var ctx = new MainThreadContext();
        Assert.False(ctx.WaitForPost(TimeSpan.FromMilliseconds(20)));

        ctx.Post(static _ => { }, null);
        Assert.True(ctx.WaitForPost(TimeSpan.Zero));
        // Empties the queue, or the first wait in the loop would return at once on the old post.
        ctx.Pump();

        // Far below the limit: the post wakes the waiter rather than the limit running out.
        for (int i = 0; i < 20; i++)
        {
            var clock = Stopwatch.StartNew();
            // The post may come before or during the wait; 20 rounds give both orders a chance.
            var poster = Task.Run(() => ctx.Post(static _ => { }, null));
            Assert.True(ctx.WaitForPost(TimeSpan.FromSeconds(30)));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"woke after {clock.Elapsed}");
            await poster;
            ctx.Pump();
        }
    }
}
