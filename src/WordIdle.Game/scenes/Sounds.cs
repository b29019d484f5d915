/*
 * Computes short sound effects from formulas of time. Each public getter reads a Lazy field: the
 * first read runs Render, which samples that sound's function at Rate, and later reads return the
 * same clip. The functions multiply sine or square waves by Env, which shapes the loudness.
 */
using WordIdle.Engine;

namespace WordIdle.Game.Scenes
{
    /// <summary>
    /// The game's five sounds, synthesised so no sound files ship: once per process, on first use (a clip is never
    /// changed once made, so every world and every scene built again shares it).
    /// </summary>
    public static class Sounds
    {
        public const int Rate = 44100;

        /// <summary>
        /// Sine multiplies hz by t, so a frequency that itself depends on t glides twice as fast as
        /// written: 880 - 2400t sounds as 880 - 4800t, about 544 Hz at 0.07 s.
        /// </summary>
        private static readonly Lazy<AudioClip> KeyClip = new(() => Render("key", 0.07f, t =>
            Env(t, 0.002f, 0.06f) * (0.55f * Sine(t, 880f - 2400f * t) + 0.25f * Sine(t, 1760f))));

        private static readonly Lazy<AudioClip> WrongClip = new(() => Render("wrong", 0.22f, t =>
            Env(t, 0.005f, 0.2f) * 0.45f * (Square(t, 140f - 60f * t) * 0.6f + Sine(t, 110f) * 0.4f)));

        private static readonly Lazy<AudioClip> CoinClip = new(() => Render("coin", 0.32f, t =>
        {
            float f = t < 0.07f ? 1318.5f : 1975.5f; // E6 then B6: the classic two-note coin
            // Restarting the envelope's time at 0.07 s gives the second note its own attack and
            // decay.
            float start = t < 0.07f ? 0 : 0.07f;
            return Env(t - start, 0.002f, 0.25f) * 0.45f * (Sine(t, f) + 0.3f * Sine(t, f * 2));
        }));

        private static readonly Lazy<AudioClip> ButtonClip = new(() => Render("button", 0.09f, t =>
            Env(t, 0.002f, 0.08f) * 0.5f * (Sine(t, 600f + 300f * t) + 0.3f * Sine(t, 1200f))));

        // rising major arpeggio C5 E5 G5 C6
        private static readonly float[] NewLevelNotes = { 523.25f, 659.25f, 783.99f, 1046.5f };

        private static readonly Lazy<AudioClip> NewLevelClip = new(() => Render("newlevel", 0.9f, t =>
        {
            float sum = 0;
            for (int i = 0; i < NewLevelNotes.Length; i++)
            {
                float s = i * 0.12f;
                // Notes overlap: when the fourth starts at 0.36 s, the first has faded to about 3%
                // of its peak.
                if (t >= s) sum += Env(t - s, 0.005f, 0.5f) * Sine(t, NewLevelNotes[i]) * 0.28f;
            }
            return sum;
        }));

        public static AudioClip Key() => KeyClip.Value;
        public static AudioClip Wrong() => WrongClip.Value;
        public static AudioClip CoinDrop() => CoinClip.Value;
        public static AudioClip Button() => ButtonClip.Value;
        public static AudioClip NewLevel() => NewLevelClip.Value;

        private static AudioClip Render(string name, float seconds, Func<float, float> f)
        {
            int n = (int)(seconds * Rate);
            var samples = new float[n];
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                // Keeps summed waves within full scale, whatever the formula returns.
                samples[i] = Math.Clamp(f(t), -1f, 1f);
            }
            return new AudioClip(name, samples, Rate);
        }

        private static float Sine(float t, float hz) => MathF.Sin(2 * MathF.PI * hz * t);
        private static float Square(float t, float hz) => MathF.Sin(2 * MathF.PI * hz * t) >= 0 ? 1f : -1f;

        /// <summary>Linear attack then exponential decay.</summary>
        private static float Env(float t, float attack, float decay)
        {
            if (t < 0) return 0;
            if (t < attack) return t / attack;
            // Falls to e^-5, under 1%, decay seconds after the attack ends; a clip much shorter
            // than attack + decay would cut off while still sounding.
            return MathF.Exp(-(t - attack) * 5f / decay);
        }
    }
}
