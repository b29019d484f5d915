using WordIdle.Engine;

namespace _Main.Scripts.Managers
{
    public enum SoundType
    {
        Wrong = 0,
        Key = 1,
        CoinDrop = 2,
        Button = 3,
        NewLevel = 4,
    }

    /// <summary>The game's five sound sources (set in the scene).</summary>
    public class AudioManager : Component
    {
        public AudioSource? wrongSound;
        public AudioSource? keySound;
        public AudioSource? coinDropSound;
        public AudioSource? buttonSound;
        public AudioSource? newLevelSound;

        /// <summary>Plays the source of <paramref name="type"/>; an unknown value plays nothing.</summary>
        public void SoundPlay(SoundType type)
        {
            var source = type switch
            {
                SoundType.Wrong => wrongSound,
                SoundType.Key => keySound,
                SoundType.CoinDrop => coinDropSound,
                SoundType.Button => buttonSound,
                SoundType.NewLevel => newLevelSound,
                _ => null,
            };
            source?.Play();
        }

        /// <summary>Plays <paramref name="source"/> when the scene has one.</summary>
        public static void Play(AudioSource? source) => source?.Play();
    }
}
