/*
 * Plays overlapping clips by keeping a read position for each in a fixed voice array. Play claims
 * a slot; each Mix call overwrites its buffer, adds the busy voices and saves their positions, so
 * the next buffer continues where this one ended. The array is shared without a lock, so callers
 * must keep Play, StopAll and Mix from overlapping.
 */
using WordIdle.Engine;

namespace WordIdle.Desktop.Platform;

/// <summary>
/// Sums one-shot clips into a mono float buffer at <see cref="OutputRate"/>: linear resampling, a
/// fixed set of voices (the one furthest through its clip is replaced when all are busy) and a soft
/// knee so loud overlaps never wrap.
/// </summary>
public sealed class AudioMixer : IAudioOutput
{
    private struct Voice
    {
        public float[]? Samples;
        public double Position;
        /// <summary>
        /// Source samples advanced per output sample: a 22050 Hz clip at 44100 Hz output steps 0.5.
        /// </summary>
        public double Step;
        public float Volume;
    }

    private readonly Voice[] _voices;
    public int OutputRate { get; }

    public AudioMixer(int outputRate = 44100, int maxVoices = 24)
    {
        OutputRate = outputRate;
        _voices = new Voice[Math.Max(1, maxVoices)];
    }

    public int ActiveVoices
    {
        get { int n = 0; foreach (var v in _voices) if (v.Samples is not null) n++; return n; }
    }

    public void Play(AudioClip clip, float volume)
    {
        // The negated test also rejects a NaN volume, which volume <= 0 would let through.
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0 || !(volume > 0)) return;
        int slot = -1;
        double furthest = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Samples is null) { slot = i; break; }
            double done = _voices[i].Position / _voices[i].Samples!.Length;
            if (done > furthest) { furthest = done; slot = i; }
        }
        _voices[slot] = new Voice { Samples = clip.Samples, Position = 0, Step = clip.SampleRate / (double)OutputRate, Volume = volume };
    }

    public void StopAll() => Array.Clear(_voices);

    public void Mix(Span<float> output)
    {
        output.Clear();
        for (int v = 0; v < _voices.Length; v++)
        {
            // Taken by reference so the saved position and the reset reach the array, not a copy.
            ref var voice = ref _voices[v];
            var s = voice.Samples;
            if (s is null) continue;
            double pos = voice.Position;
            for (int i = 0; i < output.Length; i++)
            {
                int k = (int)pos;
                if (k >= s.Length) break;
                float a = s[k], b = k + 1 < s.Length ? s[k + 1] : 0f;
                output[i] += (a + (b - a) * (float)(pos - k)) * voice.Volume;
                pos += voice.Step;
            }
            voice.Position = pos;
            if (pos >= s.Length) voice = default;
        }
        // The knee acts on the finished sum: 0.8 passes unchanged, 1.0 becomes about 0.952, and
        // the limit is 1.
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i];
            if (float.IsNaN(x)) x = 0;
            else if (x > 0.8f) x = 0.8f + 0.2f * MathF.Tanh((x - 0.8f) / 0.2f);
            else if (x < -0.8f) x = -0.8f - 0.2f * MathF.Tanh((-x - 0.8f) / 0.2f);
            output[i] = x;
        }
    }
}
