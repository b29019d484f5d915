using WordIdle.Engine;

namespace SarnKett.Monetization
{
    /// <summary>
    /// The rewarded availability. It stays <see cref="RWStatus.Unavailable"/> until <see cref="Setup"/>; from then on
    /// a check every 0.1 s of real time makes it available.
    /// </summary>
    public sealed class RWStatusHandler : Component
    {
        public const float CHECK_SECONDS = 0.1f;

        /// <summary>Raised with the new status whenever it changes.</summary>
        public Action<RWStatus>? OnRwStatusChange;

        private RWStatus _status = RWStatus.Unavailable;
        private Routine? _check;
        // One wait for the life of the handler: the check allocates nothing per step.
        private readonly WaitForSecondsRealtime _wait = new(CHECK_SECONDS);

        public RWStatus RwStatus
        {
            get => _status;
            set
            {
                if (_status == value) return;
                _status = value;
                OnRwStatusChange?.Invoke(value);
            }
        }

        public bool IsChecking => _check is { IsRunning: true };

        /// <summary>Starts the availability check; a second call while it runs does nothing.</summary>
        public void Setup()
        {
            if (IsChecking) return;
            _check = StartCoroutine(Check());
        }

        private System.Collections.IEnumerator Check()
        {
            while (true)
            {
                yield return _wait;
                if (_status != RWStatus.Available) RwStatus = RWStatus.Available;
            }
        }
    }
}
