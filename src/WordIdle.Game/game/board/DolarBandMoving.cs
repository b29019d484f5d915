using System.Collections;
using System.Numerics;
using _Main.Scripts.Managers;
using Sarn.Kett.UI;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

namespace _Main.Scripts.GamePlay
{
    /// <summary>
    /// The money band: each instalment is a coin that hops onto the band's start, rides to its end and
    /// jumps to the money counter, where its amount is credited and the purchases are re-checked.
    /// </summary>
    public class DolarBandMoving : Component
    {
        public const string COIN_POOL = "Dollar";
        public const string FLASH_EFFECT = "FlashRoundEllow";
        public const float JumpHeight = 7.0f;
        public const float MoveDuration = 5.0f;
        public const float JumpEaseDuration = 0.5f;
        public const float START_SCALE = 0.5f;
        public const float GROW_TIME = 0.4f;
        public const float FLASH_DELAY = 0.4f;
        public const float UI_JUMP_POWER = 1f;
        public const float UI_JUMP_TIME = 0.5f;
        private static readonly Vector3 FlashOffset = new(0, 0, 0.3f);

        /// <summary>The start of the band; coins are its children while they ride.</summary>
        public Transform? dolarStartedPosition;
        /// <summary>The end of the band.</summary>
        public Transform? dolarFinishedPosition;
        /// <summary>The point by the money counter where coins finish.</summary>
        public Transform? dolarUIPosition;

        /// <summary>Money of the coins sent and not yet credited (kept with the table's stored picture).</summary>
        public int MoneyInFlight { get; private set; }

        /// <summary>Sends one coin worth <paramref name="amountMoney"/> from <paramref name="insTransform"/>.</summary>
        public void GenerateCoinOnBand(Transform insTransform, int amountMoney)
        {
            MoneyInFlight += amountMoney;
            if (dolarStartedPosition is null)
            {
                Log.Error("DolarBandMoving: no band start; crediting the coin at once");
                Arrive(amountMoney);
                return;
            }
            var coin = ObjectPooler.Instance?.Spawn(COIN_POOL, dolarStartedPosition);
            if (coin is null)
            {
                Log.Error($"DolarBandMoving: the pool \"{COIN_POOL}\" gave no coin; crediting it at once");
                Arrive(amountMoney);
                return;
            }
            // A coin still riding (a pool too small for the coins in flight) keeps its tweens: its money still arrives.
            var t = coin.Transform;
            t.Position = insTransform.Position;
            t.LocalScale = new Vector3(START_SCALE);
            InitializeCoinAnimation(t, amountMoney);
        }

        /// <summary>Grows the coin, starts its ride and its flash, side by side.</summary>
        public void InitializeCoinAnimation(Transform coinTransform, int amountMoney)
        {
            coinTransform.DOScale(Vector3.One, GROW_TIME).SetRecyclable();
            RunCoroutine(PlayCoinAnimation(coinTransform, amountMoney));
            RunCoroutine(SpawnFlashEffect(coinTransform));
        }

        /// <summary>Hops onto the band's start, then rides to its end.</summary>
        public IEnumerator PlayCoinAnimation(Transform coinTransform, int amountMoney)
        {
            var r = StepRoutine.Rent<HopSteps>();
            r.Band = this;
            r.Coin = coinTransform;
            r.Amount = amountMoney;
            return r;
        }

        // PlayCoinAnimation's body, reused from coin to coin: it waits on the hop's life, as its completion wait would.
        private sealed class HopSteps : StepRoutine
        {
            public DolarBandMoving? Band;
            public Transform? Coin;
            public int Amount;
            private TweenLife _hop;

            protected override bool Step(int step, out object? wait)
            {
                var coin = Coin!;
                wait = null;
                if (step == 0)
                    _hop = new TweenLife(coin.DOLocalJump(Vector3.Zero, Band!.ArcPower(coin), 1, JumpEaseDuration, false)
                        .SetEase(Ease.Linear).SetRecyclable());
                if (!_hop.IsOver) return true;
                Band!.MoveCoinToDestination(coin, Amount);
                return false;
            }

            protected override void Clear()
            {
                Band = null;
                Coin = null;
                _hop = default;
            }
        }

        /// <summary>
        /// World units below the top of the camera's view that the hop's highest point keeps: the coin stays in
        /// view, under the tier bar, whatever the window's shape.
        /// </summary>
        public const float ARC_TOP_MARGIN = 2.7f;

        /// <summary>
        /// The hop's power: <see cref="JumpHeight"/>, lowered as far as needed for the arc from the coin to the band's
        /// start to stay <see cref="ARC_TOP_MARGIN"/> below the top of the view.
        /// </summary>
        public float ArcPower(Transform coin)
        {
            var start = dolarStartedPosition;
            var cam = GameplayManager.Instance?.mainCamera;
            if (start is null || cam is null) return JumpHeight;
            float top = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 0)).Y - ARC_TOP_MARGIN;
            float scale = MathF.Abs(start.LossyScale.Y);
            if (scale <= 0) return JumpHeight;
            // In world units: y(u) = sy + d·u + 4P·u(1 − u) peaks at sy + (d + 4P)² / 16P; the largest P whose peak is
            // at most top solves 16P² + (8d − 16h)P + d² = 0 with h = top − sy.
            float sy = coin.Position.Y, ey = start.Position.Y;
            float h = top - sy, k = top - ey;
            if (h <= 0 || k <= 0) return 0;
            float d = ey - sy;
            float limit = (2 * h - d + 2 * MathF.Sqrt(h * k)) / 4;
            return MathF.Min(JumpHeight, limit / scale);
        }

        /// <summary>Flashes the coin, with the coin sound, as it lands on the band.</summary>
        public IEnumerator SpawnFlashEffect(Transform coinTransform)
        {
            var r = StepRoutine.Rent<FlashSteps>();
            r.Coin = coinTransform;
            return r;
        }

        // SpawnFlashEffect's body, reused from coin to coin.
        private sealed class FlashSteps : WaitThenRoutine
        {
            public Transform? Coin;

            protected override bool Now(out object? wait)
            {
                wait = BetterWaitForSeconds.Wait(FLASH_DELAY);
                return true;
            }

            protected override void Then()
            {
                var flash = ParticlePooler.Instance?.Spawn(FLASH_EFFECT, Coin!);
                if (flash is not null) flash.Transform.LocalPosition += FlashOffset;
                AudioManager.Play(GameplayManager.Instance?.auidoManager?.coinDropSound);
            }

            protected override void Clear() => Coin = null;
        }

        /// <summary>Rides the band to its end; there the coin jumps to the counter and its money is credited.</summary>
        public void MoveCoinToDestination(Transform coinTransform, int amountMoney)
        {
            var end = dolarFinishedPosition?.Position ?? coinTransform.Position;
            coinTransform.DOMove(end, MoveDuration, false).SetEase(Ease.Linear).SetRecyclable().OnComplete(_arrivals.Bind((coinTransform, amountMoney)));
        }

        // Rides' ends, made with the band for more coins than ride at once (the scene pools 48), and reused.
        private const int RIDES_RESERVED = 48;
        private readonly CallbackPool<(Transform Coin, int Amount)> _arrivals;

        public DolarBandMoving() { _arrivals = new CallbackPool<(Transform Coin, int Amount)>(Arrived).Reserve(RIDES_RESERVED); }

        private void Arrived((Transform Coin, int Amount) ride)
        {
            JumpCoinToUIPosition(ride.Coin);
            Arrive(ride.Amount);
        }

        /// <summary>The coin's last hop, to the money counter.</summary>
        public void JumpCoinToUIPosition(Transform coinTransform)
        {
            if (dolarUIPosition is null) return;
            coinTransform.DOJump(dolarUIPosition.Position, UI_JUMP_POWER, 1, UI_JUMP_TIME, false).SetRecyclable();
        }

        /// <summary>A coin of this band arrived: its money is credited and no longer in flight.</summary>
        private void Arrive(int amountMoney)
        {
            // Credited first, then no longer in flight: a kill between the two writes pays twice, never not at all.
            Credit(amountMoney);
            MoneyInFlight = Math.Max(0, MoneyInFlight - amountMoney);
            TableProgress.Save();
        }

        /// <summary>Credits an arrived instalment and re-checks the tier and upgrade buttons.</summary>
        public static void Credit(int amountMoney)
        {
            UIManager.Instance?.CurrencyUI?.AddMoney(amountMoney, false);
            GameplayManager.Instance?.slotManager?.ControlPrice();
        }
    }
}
