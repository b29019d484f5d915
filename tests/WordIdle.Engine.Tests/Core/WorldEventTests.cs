/*
 * Checks the order, removal and allocation behaviour of WorldEvent. The event is a static field
 * but its listeners belong to the current world, so each test opens a HeadlessHost before adding
 * any. The class joins the allocation collection because its second test counts allocated bytes.
 */
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Core;

[Collection(AllocationCollection.Name)]
public class WorldEventTests
{
    private static readonly WorldEvent<Action> Event = new();

    [Fact]
    public void Listeners_are_called_in_order_removed_as_delegates_remove_and_a_raise_sees_the_listeners_it_started_with()
    {
        using var host = new HeadlessHost();
        var heard = new List<string>();
        Action a = () => heard.Add("a"), b = () => heard.Add("b");
        Action? late = null;
        Action removesItselfAndAdds = null!;
        removesItselfAndAdds = () =>
        {
            heard.Add("r");
            Event.Remove(removesItselfAndAdds);
            Event.Add(late = () => heard.Add("late"));
        };
        Event.Add(a);
        Event.Add(b);
        Event.Add(a);
        Event.Add(removesItselfAndAdds);
        // The listener added during this raise isn't heard, and the one that removes itself still
        // finishes its call.
        Event.Raise(static h => h());
        Assert.Equal(["a", "b", "a", "r"], heard);

        heard.Clear();
        Event.Remove(a);                 // the last "a" goes, as Delegate.Remove takes the last occurrence
        Event.Handlers!.Invoke();
        Assert.Equal(["a", "b", "late"], heard);

        heard.Clear();
        // The list is now a, b, late, so b and late form an unbroken run and only a remains.
        Event.Remove(b + late);          // a combined delegate removes its run of listeners
        Event.Remove(() => heard.Add("never added"));
        Event.Raise(static h => h());
        Assert.Equal(["a"], heard);
        Event.Remove(a);
        Assert.Null(Event.Handlers);
    }

    [Fact]
    public void Listening_while_enabled_and_raising_allocate_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        int calls = 0;
        var listeners = new Action[8];
        for (int i = 0; i < listeners.Length; i++) listeners[i] = () => calls++;
        // One cycle makes 8 calls with all listeners and 4 after the odd indices are removed, 12
        // in total; the even ones then go, leaving the event empty for the next cycle.
        void Cycle()
        {
            foreach (var l in listeners) Event.Add(l);
            Event.Raise(static h => h());
            for (int i = listeners.Length - 1; i >= 0; i -= 2) Event.Remove(listeners[i]);
            Event.Raise(static h => h());
            for (int i = listeners.Length - 2; i >= 0; i -= 2) Event.Remove(listeners[i]);
        }
        // Runs once outside the measurement to absorb first-use allocations, which is why the
        // total is 101 cycles.
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 100; n++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(101 * 12, calls);
    }
}
