/*
 * Enabling draws the handler's current status once, then subscribes ShowStatus to its change
 * event, so later switches arrive by callback without polling. Disabling unsubscribes, kills the
 * spin and hides both icons. The subscribed handler and the running tween are kept in fields so
 * that they can be released later.
 */
using System.Numerics;
using WordIdle.Engine;

namespace SarnKett.Monetization
{
    /// <summary>
    /// The icon of a rewarded button: the ad icon while a rewarded video is available, a spinning icon otherwise.
    /// Follows the rewarded status for as long as it is enabled.
    /// </summary>
    public sealed class SpinnerBtn : Component
    {
        public const float SPIN_SECONDS = 3f;

        public GameObject? adsIcon;
        public GameObject? spinnerIcon;
        private bool _isAdAvailable;
        private Tween? _rotation;

        private RWStatusHandler? _subscribed;
        private Action<RWStatus>? _onStatus;

        public bool IsAdAvailable => _isAdAvailable;

        protected override void OnEnable() => EnableSpinnerButton();
        protected override void OnDisable() => DisableSpinnerButton();

        public void EnableSpinnerButton()
        {
            Transform.LocalRotation = Quaternion.Identity;
            var ads = RWManager.Instance;
            if (ads is null) return;
            // an ads manager not yet awake has no status handler: spin until one reports
            var status = ads.rwStatusHandler;
            if (status is null) { ShowStatus(RWStatus.Unavailable); return; }
            ShowStatus(status.RwStatus);
            // The icons are already refreshed here, so a repeated enable adds no second
            // subscription.
            if (_subscribed == status) return;
            Unsubscribe();
            _onStatus ??= ShowStatus;
            status.OnRwStatusChange += _onStatus;
            _subscribed = status;
        }

        public void DisableSpinnerButton()
        {
            Unsubscribe();
            StopSpin();
            adsIcon?.SetActive(false);
            spinnerIcon?.SetActive(false);
        }

        private void Unsubscribe()
        {
            // Detaches from the handler stored at subscription, since the manager may hold another
            // one, or be gone, by now.
            if (_subscribed is not null && _onStatus is not null) _subscribed.OnRwStatusChange -= _onStatus;
            _subscribed = null;
        }

        private void ShowStatus(RWStatus status)
        {
            if (status == RWStatus.Available)
            {
                _isAdAvailable = true;
                StopSpin();
                adsIcon?.SetActive(true);
                spinnerIcon?.SetActive(false);
                return;
            }
            adsIcon?.SetActive(false);
            spinnerIcon?.SetActive(true);
            _isAdAvailable = false;
            // Two unavailable statuses in a row, as on a repeated enable, would otherwise leave
            // the earlier endless tween running with nothing to kill it.
            StopSpin();
            // One turn about Y per 3 s; -1 loops until StopSpin, and FastBeyond360 keeps 360° from
            // collapsing to no movement.
            if (spinnerIcon is not null)
                _rotation = spinnerIcon.Transform.DOLocalRotate(new Vector3(0, 360f, 0), SPIN_SECONDS, RotateMode.FastBeyond360).SetLoops(-1);
        }

        private void StopSpin()
        {
            _rotation?.Kill();
            _rotation = null;
        }
    }
}
