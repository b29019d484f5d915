/*
 * Latches a flag on the first load report and starts a routine that yields once and ends; later
 * reports return early.
 */
using WordIdle.Engine;

namespace SarnKett.Monetization
{
    /// <summary>Remembers that a banner was loaded; no banner is shown on this platform.</summary>
    public sealed class BannerHandler : Component
    {
        private bool _isBannerLoaded;

        public bool IsBannerLoaded => _isBannerLoaded;

        public void OnBannerLoaded()
        {
            if (_isBannerLoaded) return;
            _isBannerLoaded = true;
            StartBanner();
        }

        public void StartBanner()
        {
            // Skipped while inactive or disabled; OnBannerLoaded has set its flag by then, so a
            // repeated report does not retry.
            if (IsActiveAndEnabled) StartCoroutine(BannerFrame());
        }

        public void SetBannerActive(bool value) { }

        private static System.Collections.IEnumerator BannerFrame()
        {
            yield return null;
        }
    }
}
