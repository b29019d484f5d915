namespace WordIdle.Engine.Tests.UI;

/// <summary>The callback lists of buttons, triggers and configured events, as play calls them.</summary>
[Collection(AllocationCollection.Name)]
public class CallbackListTests
{
    // Each kind as (add a listener, call the list once), over a fresh list.
    public static TheoryData<string> Kinds => new() { "UiEvent", "UiEvent<T>", "SerializableEvent<T>" };

    private static (Action<Action> Add, Action Invoke) Fresh(string kind)
    {
        switch (kind)
        {
            case "UiEvent":
            {
                var e = new UiEvent();
                return (a => e.AddListener(a), e.Invoke);
            }
            case "UiEvent<T>":
            {
                var e = new UiEvent<int>();
                return (a => e.AddListener(_ => a()), () => e.Invoke(1));
            }
            default:
            {
                var e = new SerializableEvent<int>();
                return (a => e.AddListener(_ => a()), () => e.Invoke(1));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_first_call_after_the_build_allocates_nothing_and_a_listener_added_while_it_fires_waits_for_the_next(string kind)
    {
        var warm = Fresh(kind);
        warm.Add(static () => { });
        warm.Invoke();

        var (add, invoke) = Fresh(kind);
        int n = 0;
        add(() => n++);
        add(() => n++);
        long before = GC.GetAllocatedBytesForCurrentThread();
        invoke(); // a button's first click in play
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, n);

        bool added = false;
        add(() =>
        {
            if (added) return;
            added = true;
            add(() => n += 10);
        });
        invoke();
        Assert.Equal(4, n); // added while firing: not called yet
        invoke();
        Assert.Equal(16, n);
    }
}
