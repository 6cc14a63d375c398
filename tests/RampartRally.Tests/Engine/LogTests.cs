/*
 * Tests which log lines reach a listener, by subscribing one for its own thread and one for all
 * threads, logging from two threads, and logging again after both are disposed.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Engine;

public class LogTests
{
    [Fact]
    public void A_listener_hears_its_own_thread_only_unless_it_asks_for_every_thread()
    {
        Log.ToStdErr = false;
        var mine = new List<string>();
        var all = new List<string>();
        using (Log.Listen(mine.Add))
        using (Log.Listen(l => { lock (all) all.Add(l); }, allThreads: true))
        {
            Log.Info("log-test: from the test thread");
            var other = new Thread(() =>
            {
                // a listener iterated on this thread while another thread logs must not see that line
                Log.Info("log-test: from another thread");
            });
            other.Start();
            // Waiting here makes sure the other thread has logged before the listeners are
            // disposed.
            other.Join();
        }
        Log.Info("log-test: after unsubscribing");

        Assert.Equal(["log-test: from the test thread"], mine);
        lock (all)
        {
            // Other tests may log at the same time, so this list is searched for lines rather than
            // compared whole.
            Assert.Contains("log-test: from the test thread", all);
            Assert.Contains("log-test: from another thread", all);
            Assert.DoesNotContain("log-test: after unsubscribing", all);
        }
    }
}
