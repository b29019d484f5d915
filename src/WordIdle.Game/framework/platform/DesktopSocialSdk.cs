using Sarn.Kett.Analytics;

namespace WordIdle.Game.Platform
{
    /// <summary>The social SDK on the desktop: initialisation, app activation and the tracking switches are recorded.</summary>
    public sealed class DesktopSocialSdk : ISocialSdk
    {
        /// <summary>Every call received, in order, as "Name" or "Name(value)".</summary>
        public readonly List<string> Calls = new();

        public bool IsInitialized { get; private set; }
        public int Activations { get; private set; }
        public bool? AdvertiserTrackingEnabled { get; private set; }
        public bool? AdvertiserIDCollectionEnabled { get; private set; }

        /// <summary>Initialises at once and then calls back, as the mobile SDK does once it is up.</summary>
        public void Init(Action onInitComplete)
        {
            Calls.Add("Init");
            IsInitialized = true;
            onInitComplete?.Invoke();
        }

        public void ActivateApp() { Activations++; Calls.Add("ActivateApp"); }
        public void SetAdvertiserTrackingEnabled(bool enabled) { AdvertiserTrackingEnabled = enabled; Calls.Add("SetAdvertiserTrackingEnabled(" + enabled + ")"); }
        public void SetAdvertiserIDCollectionEnabled(bool enabled) { AdvertiserIDCollectionEnabled = enabled; Calls.Add("SetAdvertiserIDCollectionEnabled(" + enabled + ")"); }
    }
}
