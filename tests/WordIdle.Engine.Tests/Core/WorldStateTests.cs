/*
 * Checks that state declared in static fields is in fact held per world. The fields act as keys:
 * reading Value looks in the world that is current on the calling flow, and a new HeadlessHost
 * makes its own world current. The tests cover worlds one after another, on concurrent tasks, side
 * by side on one thread, and nested within a frame.
 */
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Core;

/// <summary>Per-world state: the current world flows with the logical call, slots and events belong to one world.</summary>
public class WorldStateTests
{
    private sealed class Counter { public int Value; }

    private static readonly WorldSlot<Counter> Slot = new(static () => new Counter());
    private static readonly WorldSlot<List<int>> Other = new(static () => new List<int>());
    private static readonly WorldValue<string?> Name = new("fresh");
    private static readonly WorldEvent<Action<int>> Heard = new();

    [Fact]
    public void A_new_world_starts_clean_and_slots_of_different_types_never_share_a_value()
    {
        using (var first = new HeadlessHost())
        {
            Slot.Value.Value = 5;
            Other.Value.Add(1);
            Name.Value = "changed";
            // Value goes through the current world and Get names the world outright; both must
            // reach the same object.
            Assert.Same(Slot.Value, Slot.Get(first.World));
        }
        using var second = new HeadlessHost();
        Assert.Equal(0, Slot.Value.Value);
        Assert.Empty(Other.Value);
        Assert.Equal("fresh", Name.Value);
    }

    [Fact]
    public async Task Worlds_on_concurrent_calls_keep_their_own_current_world_state_and_listeners()
    {
        // Makes the two runs meet at fixed points. The waits are limited to ten seconds, so if one
        // run fails early the other goes on instead of hanging.
        using var gate = new Barrier(2);
        async Task<(int, int, bool)> Run(int value)
        {
            await Task.Yield();
            using var host = new HeadlessHost();
            int heard = 0;
            Heard.Add(v => heard += v);
            Slot.Value.Value = value;
            gate.SignalAndWait(TimeSpan.FromSeconds(10));   // both worlds exist now, on two threads
            // Each run raises only its own value. If the two worlds shared their listeners, both
            // sums would be 30 instead of 10 and 20.
            Heard.Handlers?.Invoke(value);
            await Task.Run(() => Slot.Value.Value += 1);    // the world flows into work it starts
            // Neither run reads its result or closes its world until both have changed their
            // slots, so a shared slot would show up.
            gate.SignalAndWait(TimeSpan.FromSeconds(10));
            return (Slot.Value.Value, heard, ReferenceEquals(World.Current, host.World));
        }
        var results = await Task.WhenAll(Task.Run(() => Run(10)), Task.Run(() => Run(20)));
        Assert.Equal((11, 10, true), results[0]);
        Assert.Equal((21, 20, true), results[1]);
    }

    [Fact]
    public void Live_virtual_cameras_and_their_activation_order_are_counted_per_world()
    {
        using var a = new HeadlessHost();
        var first = new GameObject("A").AddComponent<VirtualCamera>();
        var second = new GameObject("B").AddComponent<VirtualCamera>();
        a.Step();
        // World a is still alive here, but b is now current, so C belongs to b. A counter shared
        // between the worlds would give it 3.
        using var b = new HeadlessHost();
        var other = new GameObject("C").AddComponent<VirtualCamera>();
        b.Step();
        Assert.Equal((1, 2), (first.ActivationOrder, second.ActivationOrder));
        Assert.Equal(1, other.ActivationOrder);   // a new world counts from the start
    }

    /// <summary>
    /// Steps another world from inside its own Update, then notes which world is current once that
    /// inner frame has returned. Other must be set before the first step.
    /// </summary>
    private sealed class StepsAnother : Component
    {
        public World? Other;
        public World? SeenAfter;
        protected override void Update()
        {
            Other!.Step(0.1f);
            SeenAfter = World.Current;
        }
    }

    private sealed class Records : Component
    {
        public World? Seen;
        protected override void Update() => Seen = World.Current;
    }

    [Fact]
    public void A_frame_stepped_inside_another_worlds_frame_sees_its_own_world_and_gives_the_outer_one_back()
    {
        using var outer = new HeadlessHost();
        var stepper = new GameObject("Stepper").AddComponent<StepsAnother>();
        using var inner = new HeadlessHost();
        var recorder = new GameObject("Recorder").AddComponent<Records>();
        stepper.Other = inner.World;

        // The inner world was made last and is current at this point, so the outer step has to
        // make its own world current first and take it back after the nested one.
        outer.World.Step(0.1f);
        Assert.Same(inner.World, recorder.Seen);
        Assert.Same(outer.World, stepper.SeenAfter);
    }
}

