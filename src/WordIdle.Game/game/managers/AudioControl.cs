using WordIdle.Engine;

namespace _Main.Scripts.Managers
{
    /// <summary>
    /// The one stored sound setting. The top-bar button and the settings switch are both views of it, so
    /// they always agree; muting silences every sound at once through the listener volume.
    /// </summary>
    public static class SoundSetting
    {
        public const string KEY_SOUND_MUTED = "SoundMuted";

        /// <summary>Raised after the stored mute changed, with the new value.</summary>
        public static event Action<bool>? Changed { add => ChangedListeners.Add(value); remove => ChangedListeners.Remove(value); }
        private static readonly WorldEvent<Action<bool>> ChangedListeners = new();

        public static bool IsMuted => PlayerPrefs.GetInt(KEY_SOUND_MUTED, 0) != 0;

        public static void SetMuted(bool muted)
        {
            if (muted != IsMuted) PlayerPrefs.SetInt(KEY_SOUND_MUTED, muted ? 1 : 0);
            Apply();
            ChangedListeners.Handlers?.Invoke(muted);
        }

        /// <summary>Puts the stored mute on the listener (at start-up, before anything plays).</summary>
        public static void Apply() => AudioListener.Volume = IsMuted ? 0f : 1f;
    }

    /// <summary>The top-bar sound button: two faces, muted and open, showing the stored sound setting.</summary>
    public class AudioControl : Component
    {
        public GameObject? muteButton;
        public GameObject? openButton;

        protected override void OnEnable()
        {
            SoundSetting.Changed += OnChanged;
            SoundSetting.Apply();
            Show(SoundSetting.IsMuted);
        }

        protected override void OnDisable() => SoundSetting.Changed -= OnChanged;

        public void ClickMute() => SoundSetting.SetMuted(true);

        public void ClickOpenAudio() => SoundSetting.SetMuted(false);

        private void OnChanged(bool muted)
        {
            if (IsAlive(this)) Show(muted);
        }

        private void Show(bool muted)
        {
            muteButton?.SetActive(muted);
            openButton?.SetActive(!muted);
        }
    }
}
