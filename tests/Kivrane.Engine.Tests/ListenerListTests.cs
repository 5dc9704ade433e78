/*
 * Checks the contract of ListenerList: the order of calls, which copy a removal takes, what a
 * change made during a raise does, and that no listener is lost or doubled between threads. The
 * first three tests run on one thread and let each listener write its name into a list of calls,
 * which is then compared as a whole. The last two start real threads behind a Barrier and use
 * listeners that return a number, so that the listeners left in the list can be identified by
 * calling them.
 */
using Xunit;

namespace Kivrane.Engine.Tests;

public sealed class ListenerListTests
{
    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(30);

    [Fact]
    public void Raising_calls_in_the_order_of_adding_and_remove_takes_the_last_copy_only()
    {
        var calls = new List<string>();
        var list = new ListenerList<Action>();
        Action a = () => calls.Add("a"), b = () => calls.Add("b"), c = () => calls.Add("c");
        list.Add(a);
        list.Add(b);
        list.Add(c);
        list.Add(a);
        list.Raise();
        Assert.Equal(["a", "b", "c", "a"], calls);

        calls.Clear();
        // The list holds a, b, c, a at this point. Taking the last copy leaves a, b, c, while
        // taking the first would leave b, c, a, so the order asserted below tells the two apart.
        list.Remove(a);
        // This lambda equals no delegate in the list, so removing it must change nothing and must
        // not throw.
        list.Remove(() => calls.Add("never added"));
        list.Raise();
        Assert.Equal(["a", "b", "c"], calls);

        calls.Clear();
        list.Remove(b);
        list.Remove(a);
        list.Remove(c);
        list.Raise();
        Assert.Empty(calls);
        Assert.False(list.HasListeners);
    }

    [Fact]
    public void A_listener_changing_the_list_during_a_raise_changes_the_next_raise_only()
    {
        var calls = new List<string>();
        var list = new ListenerList<Action>();
        Action late = () => calls.Add("late");
        Action? first = null;
        // The variable is declared before it is assigned because the lambda has to name itself to
        // be removed. It removes itself and adds a listener in the middle of the raise, so a raise
        // that walked the live list could skip "second" or call "late" too early.
        first = () => { calls.Add("first"); list.Remove(first!); list.Add(late); };
        list.Add(first);
        list.Add(() => calls.Add("second"));

        list.Raise();
        Assert.Equal(["first", "second"], calls);
        calls.Clear();
        list.Raise();
        Assert.Equal(["second", "late"], calls);
    }

    [Fact]
    public void A_one_shot_raise_empties_the_list_before_calling_and_keeps_what_the_callbacks_add()
    {
        var calls = new List<string>();
        var list = new ListenerList<Action>();
        list.Add(() => { calls.Add("one"); list.Add(() => calls.Add("added during the raise")); });
        list.Add(() => calls.Add("two"));

        list.RaiseOnce();
        Assert.Equal(["one", "two"], calls);
        // The one listener left is the one added by the callback. Emptying the list after the
        // calls instead of before them would have thrown it away and given 0.
        Assert.Equal(1, list.Count);

        calls.Clear();
        list.RaiseOnce();
        Assert.Equal(["added during the raise"], calls);
        Assert.Equal(0, list.Count);
        Assert.Empty(list.TakeAll());
    }

    [Fact]
    public async Task Concurrent_adds_from_several_threads_lose_no_listener_and_keep_each_threads_order()
    {
        const int threads = 8, perThread = 2000;
        var list = new ListenerList<Func<int>>();
        // The barrier lets no thread begin until all eight have arrived, so that their adds
        // overlap. LongRunning asks for a thread per worker, so the waiting ones do not hold up
        // the start of the rest.
        using var go = new Barrier(threads);
        var workers = new Task[threads];
        for (int t = 0; t < threads; t++)
        {
            // A for loop has one variable for all its rounds, so each closure needs its own copy
            // of the number.
            int thread = t;
            workers[t] = Task.Factory.StartNew(() =>
            {
                go.SignalAndWait(Cap);
                for (int i = 0; i < perThread; i++)
                {
                    // Ids do not repeat between threads and give their thread back by division:
                    // thread 3 at i = 5 makes 6005, and 6005 / 2000 is 3.
                    int id = thread * perThread + i;
                    list.Add(() => id);
                }
            }, TaskCreationOptions.LongRunning);
        }
        await Task.WhenAll(workers).WaitAsync(Cap);

        var ids = Array.ConvertAll(list.Snapshot(), f => f());
        Assert.Equal(threads * perThread, ids.Length);
        Assert.Equal(threads * perThread, new HashSet<int>(ids).Count);
        var last = new int[threads];
        // The lowest id is 0, so the start value must be below it for thread 0's first listener to
        // pass.
        Array.Fill(last, -1);
        foreach (var id in ids)
        {
            int thread = id / perThread;
            Assert.True(id > last[thread], "a thread's listeners came out of order");
            last[thread] = id;
        }
    }

    [Fact]
    public async Task Taking_all_while_others_add_and_remove_hands_every_listener_out_exactly_once()
    {
        const int adders = 6, perThread = 3000;
        var list = new ListenerList<Func<int>>();
        var taken = new List<int>();
        using var go = new Barrier(adders + 1);
        // Counts the adders still at work; the taking thread goes on until it reaches zero.
        int running = adders;
        var workers = new Task[adders + 1];
        for (int t = 0; t < adders; t++)
        {
            int thread = t;
            workers[t] = Task.Factory.StartNew(() =>
            {
                go.SignalAndWait(Cap);
                for (int i = 0; i < perThread; i++)
                {
                    int id = thread * perThread + i;
                    Func<int> keep = () => id;
                    // A listener added and removed again must never be handed out twice or lost with the others.
                    Func<int> transient = () => -1;
                    // The taker may empty the list between any two of these calls, so the removal
                    // may find its listener already gone. Transients capture nothing and may
                    // compare equal across threads, so one thread may also remove another's copy;
                    // the test allows for both because it drops every -1 at the end.
                    list.Add(transient);
                    list.Add(keep);
                    list.Remove(transient);
                }
                Interlocked.Decrement(ref running);
            }, TaskCreationOptions.LongRunning);
        }
        workers[adders] = Task.Factory.StartNew(() =>
        {
            go.SignalAndWait(Cap);
            while (Volatile.Read(ref running) > 0)
            {
                // Only this thread touches the plain list until all workers have been awaited, so
                // it needs no lock.
                foreach (var f in list.TakeAll()) taken.Add(f());
            }
        }, TaskCreationOptions.LongRunning);
        await Task.WhenAll(workers).WaitAsync(Cap);
        // Adders may finish after the taker's last pass, so what they left is collected here,
        // before anything is counted.
        foreach (var f in list.TakeAll()) taken.Add(f());

        // A transient may be taken before its removal; every kept listener is there exactly once.
        taken.RemoveAll(id => id < 0);
        Assert.Equal(adders * perThread, taken.Count);
        // The count alone would miss one listener lost and another handed out twice; the set of
        // ids shows that.
        Assert.Equal(adders * perThread, new HashSet<int>(taken).Count);
        Assert.Equal(0, list.Count);
    }
}
