using WordIdle.Engine;

namespace _Main.Scripts.Managers
{
    /// <summary>The sound button: two faces, muted and open; muting remembers the volume to restore.</summary>
    public class AudioControl : Component
    {
        public GameObject? muteButton;
        public GameObject? openButton;
        private float _initVolume = 1f;

        public void ClickMute()
        {
            muteButton?.SetActive(true);
            openButton?.SetActive(false);
            _initVolume = AudioListener.Volume;
            AudioListener.Volume = 0;
        }

        public void ClickOpenAudio()
        {
            muteButton?.SetActive(false);
            openButton?.SetActive(true);
            AudioListener.Volume = _initVolume;
        }
    }
}
