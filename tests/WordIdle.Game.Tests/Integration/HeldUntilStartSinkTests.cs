/*
 * Checks the sink that sits in front of the real analytics sink until the SDK is up. Each test
 * wraps a Recording in a HeldUntilStartSink, sends reports and compares what got through, and in
 * which order, before and after Release or once the limit is passed.
 */
using QuarlSDK;
using QuarlSDK.DataModels;
using Sarn.Kett.Analytics;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Integration;

/// <summary>Reports made before the SDK has started are held and handed on in order.</summary>
public class HeldUntilStartSinkTests : IDisposable
{
    /// <summary>
    /// Writes each call as one string, such as "Start", "Complete:1" or "ftue_started", so order
    /// and overload show in one list. Custom data is not recorded.
    /// </summary>
    private sealed class Recording : IAnalyticsSink
    {
        public readonly List<string> Calls = new();
        public void SendProgressionData(LevelEvent eventType, CustomData? customData) => Calls.Add(eventType.ToString());
        public void SendProgressionData(LevelEvent eventType, string level, CustomData? customData) => Calls.Add(eventType + ":" + level);
        public void SendCustomEvent(string type, CustomData? customData) => Calls.Add(type);
    }

    private readonly HeadlessHost _host = new();
    private readonly Recording _inner = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Held_reports_go_on_in_order_at_release_and_later_ones_pass_straight_through()
    {
        var sink = new HeldUntilStartSink(_inner);
        sink.SendProgressionData(LevelEvent.Start, null);
        sink.SendCustomEvent("ftue_started", null);
        sink.SendProgressionData(LevelEvent.Complete, "1", null);
        Assert.Empty(_inner.Calls);

        sink.Release();
        sink.SendCustomEvent("slot_unlocked", null);
        Assert.Equal(["Start", "ftue_started", "Complete:1", "slot_unlocked"], _inner.Calls);
        Assert.False(sink.IsHolding);
    }

    [Fact]
    public void Past_the_limit_reports_pass_through_with_one_warning()
    {
        var sink = new HeldUntilStartSink(_inner);
        for (int i = 0; i < HeldUntilStartSink.MAX_HELD + 3; i++) sink.SendCustomEvent("e" + i, null);

        Assert.Equal(HeldUntilStartSink.MAX_HELD, sink.HeldCount);
        // With a limit of 256, e0 to e255 are held and the three after them go straight on, ahead
        // of the held ones. Three passes still log a single warning.
        Assert.Equal(["e256", "e257", "e258"], _inner.Calls);
        Assert.Single(_host.Log, e => e.Level == LogLevel.Warning);
    }
}
