/*
 * Pins down the order in which a game event tells its listeners, and what happens when listeners
 * join, leave or raise again during that walk. Listener builds an enabled IntListener that writes
 * its name and the item to the shared list _heard, and Raise clears that list, raises the event
 * and returns what was heard. An expectation such as C1, B1, A1 therefore reads as listener name
 * plus item, in calling order.
 */
using SarnKett.GameEvents.Scripts.Events;
using SarnKett.GameEvents.Scripts.Listeners;
using SarnKett.GameEvents.Scripts.Listeners.Interface;
using SarnKett.GameEvents.Scripts.ResponseEvents;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using Void = SarnKett.GameEvents.Scripts.DataType.Void;

namespace WordIdle.Game.Tests.Framework;

public class GameEventTests
{
    /// <summary>
    /// Shared by the listeners of a test and emptied at the start of each call to Raise.
    /// </summary>
    private readonly List<string> _heard = new();

    /// <summary>An enabled listener of <paramref name="e"/> whose response records its name and the item.</summary>
    private IntListener Listener(string name, IntEvent? e, Action<int>? extra = null)
    {
        var go = new GameObject(name);
        // The object stays inactive while it is set up, because a listener registers when it is
        // enabled; the event and the response must be in place by then.
        go.SetActive(false);
        var l = go.AddComponent<IntListener>();
        l.GameEvent = e;
        l.eventResponse = new IntResponseEvent();
        l.eventResponse.AddPersistentListener(i => _heard.Add(name + i));
        // Added after the recording callback, so a listener is written down before its extra
        // action disables something or raises again.
        if (extra is not null) l.eventResponse.AddPersistentListener(extra);
        go.SetActive(true);
        return l;
    }

    private List<string> Raise(IntEvent e, int item)
    {
        _heard.Clear();
        e.Raise(item);
        // Returns a copy, since the next call clears the shared list.
        return new List<string>(_heard);
    }

    [Fact]
    public void Newest_listener_hears_first_and_a_re_enabled_one_moves_to_the_front()
    {
        using var host = new HeadlessHost();
        var e = new IntEvent();
        var a = Listener("A", e);
        Listener("B", e);
        Listener("C", e);
        Assert.Equal(new[] { "C1", "B1", "A1" }, Raise(e, 1));

        a.Enabled = false;
        Assert.Equal(new[] { "C2", "B2" }, Raise(e, 2));
        a.Enabled = true;
        Assert.Equal(new[] { "A3", "C3", "B3" }, Raise(e, 3));

        // a whole object switched off leaves the list too, and destroying an enabled one unregisters it
        a.GameObject.SetActive(false);
        Assert.Equal(new[] { "C4", "B4" }, Raise(e, 4));
        a.GameObject.SetActive(true);
        EngineObject.DestroyImmediate(a.GameObject);
        Assert.Equal(2, e.ListenerCount);
    }

    [Fact]
    public void Registering_twice_keeps_one_entry_and_unregistering_a_stranger_does_nothing()
    {
        using var host = new HeadlessHost();
        var e = new IntEvent();
        var a = Listener("A", e);
        // Enabling has already registered this listener, so this is the second registration.
        e.RegisterListener(a);
        Assert.Equal(new[] { "A5" }, Raise(e, 5));
        // X has no event and never registered with this one, so there is nothing to remove.
        e.UnregisterListener(Listener("X", null));
        Assert.Equal(new[] { "A6" }, Raise(e, 6));
        Assert.Empty(Raise(new IntEvent(), 7));
    }

    [Fact]
    public void A_listener_leaving_in_its_response_does_not_disturb_the_walk()
    {
        using var host = new HeadlessHost();
        var e = new IntEvent();
        Listener("A", e);
        Listener("B", e);
        // Declared before the call so that the lambda can capture it; it is assigned by the time
        // the event is raised.
        IntListener? c = null;
        c = Listener("C", e, _ => c!.Enabled = false);
        Assert.Equal(new[] { "C1", "B1", "A1" }, Raise(e, 1));
        Assert.Equal(new[] { "B2", "A2" }, Raise(e, 2));
    }

    [Fact]
    public void Listeners_leaving_below_the_walk_are_neither_told_twice_nor_skipped()
    {
        using var host = new HeadlessHost();
        var e = new IntEvent();
        var a = Listener("A", e);
        Listener("B", e);
        // With a list kept oldest first, C is told at index 2 and removing A shifts C down to
        // index 1. A plain downward walk would then tell C twice, which the expected C1, B1 rules
        // out.
        Listener("C", e, _ => a.Enabled = false); // removes a listener not yet told
        Assert.Equal(new[] { "C1", "B1" }, Raise(e, 1));

        // one already told leaving while a later one is told
        var e2 = new IntEvent();
        IntListener? top = null;
        Listener("P", e2);
        // Here R has already been told when Q removes it, and P must still get its turn.
        Listener("Q", e2, _ => top!.Enabled = false);
        top = Listener("R", e2);
        Assert.Equal(new[] { "R1", "Q1", "P1" }, Raise(e2, 1));
    }

    [Fact]
    public void A_listener_joining_during_a_raise_hears_the_next_one_first()
    {
        using var host = new HeadlessHost();
        var e = new IntEvent();
        Listener("A", e);
        bool joined = false;
        // The flag limits the joining to the first raise; without it another D would be added each
        // time B responds.
        Listener("B", e, _ => { if (!joined) { joined = true; Listener("D", e); } });
        Assert.Equal(new[] { "B1", "A1" }, Raise(e, 1));
        Assert.Equal(new[] { "D2", "B2", "A2" }, Raise(e, 2));
    }

    [Fact]
    public void A_response_raising_the_same_event_again_completes_both_walks()
    {
        using var host = new HeadlessHost();
        var e = new IntEvent();
        Listener("A", e);
        // Only item 1 triggers the inner raise, which stops the recursion. The inner walk runs to
        // its end, C2, B2, A2, before the outer one goes on to A1.
        Listener("B", e, i => { if (i == 1) e.Raise(2); });
        Listener("C", e);
        Assert.Equal(new[] { "C1", "B1", "C2", "B2", "A2", "A1" }, Raise(e, 1));
    }

    [Fact]
    public void Changing_the_event_while_enabled_moves_registration_only_at_the_next_transition()
    {
        using var host = new HeadlessHost();
        var first = new IntEvent();
        var second = new IntEvent();
        var a = Listener("A", first);
        // Assigning the field moves no registration: the listener stays on the first event until
        // it is next disabled or enabled.
        a.GameEvent = second;
        Assert.Equal(new[] { "A1" }, Raise(first, 1));
        Assert.Empty(Raise(second, 1));
        a.Enabled = false; // unregisters from the event it now names: first keeps it
        a.Enabled = true;
        Assert.Equal(new[] { "A2" }, Raise(first, 2));
        Assert.Equal(new[] { "A2" }, Raise(second, 2));
    }

    [Fact]
    public void Void_raise_runs_both_callbacks_in_order_and_a_listener_without_response_is_quiet()
    {
        using var host = new HeadlessHost();
        var e = new VoidEvent();
        var go = new GameObject("V");
        go.SetActive(false);
        var l = go.AddComponent<VoidListener>();
        l.GameEvent = e;
        l.eventResponse = new VoidResponseEvent();
        var calls = new List<int>();
        l.eventResponse.AddPersistentListener(_ => calls.Add(1));
        l.eventResponse.AddPersistentListener(_ => calls.Add(2));
        go.SetActive(true);

        var silentGo = new GameObject("S");
        silentGo.SetActive(false);
        // Its response is left unset, so the raise reaches a registered listener that has nothing
        // to call.
        silentGo.AddComponent<VoidListener>().GameEvent = e;
        silentGo.SetActive(true);
        e.Raise();
        Assert.Equal(new[] { 1, 2 }, calls);
        Assert.Equal(2, e.ListenerCount);
        Assert.Equal(0, host.ErrorCount);
    }
}
