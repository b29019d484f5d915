using QuarlSDK;
using QuarlSDK.DataModels;
using WordIdle.Engine;

namespace Sarn.Kett.Analytics
{
    /// <summary>
    /// Holds the fan-out's reports to the backend SDK until the SDK has started, then hands them on in order.
    /// The desktop opens the game scene while the SDK's handshake still runs, and a record made before the
    /// handshake carries no user id and is dropped when it would be sent: held, the first touches of a run
    /// reach the backend. Released by the boot routine once the SDK is up (or its wait ran out); from then on,
    /// and whenever the SDK is already up, reports pass straight through.
    /// </summary>
    public sealed class HeldUntilStartSink : IAnalyticsSink
    {
        /// <summary>Reports held at most; later ones pass through at once.</summary>
        public const int MAX_HELD = 256;

        private readonly IAnalyticsSink _inner;
        private List<Action<IAnalyticsSink>>? _held = new();
        private bool _warnedFull;

        public HeldUntilStartSink(IAnalyticsSink inner) => _inner = inner;

        public bool IsHolding => _held is not null;
        public int HeldCount => _held?.Count ?? 0;

        /// <summary>Hands on everything held, in order, and stops holding.</summary>
        public void Release()
        {
            var held = _held;
            _held = null;
            if (held is null) return;
            foreach (var report in held)
            {
                try { report(_inner); }
                catch (Exception e) { Log.Exception(e); }
            }
        }

        public void SendProgressionData(LevelEvent eventType, CustomData? customData)
        {
            if (ShouldHold()) _held!.Add(s => s.SendProgressionData(eventType, customData));
            else _inner.SendProgressionData(eventType, customData);
        }

        public void SendProgressionData(LevelEvent eventType, string customProgressionLevel, CustomData? customData)
        {
            if (ShouldHold()) _held!.Add(s => s.SendProgressionData(eventType, customProgressionLevel, customData));
            else _inner.SendProgressionData(eventType, customProgressionLevel, customData);
        }

        public void SendCustomEvent(string type, CustomData? customData)
        {
            if (ShouldHold()) _held!.Add(s => s.SendCustomEvent(type, customData));
            else _inner.SendCustomEvent(type, customData);
        }

        private bool ShouldHold()
        {
            if (_held is null) return false;
            if (QuarlBase.IsInit)
            {
                Release(); // what came before goes first
                return false;
            }
            if (_held.Count < MAX_HELD) return true;
            if (!_warnedFull) Log.Warning("Analytics: " + MAX_HELD + " reports held before the SDK started; later ones go on at once");
            _warnedFull = true;
            return false;
        }
    }
}
