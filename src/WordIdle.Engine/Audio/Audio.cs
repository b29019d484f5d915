namespace WordIdle.Engine;

/// <summary>A sound: mono float samples in [-1, 1] at <see cref="SampleRate"/>.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    public AudioClip(string name, float[] samples, int sampleRate = 44100) { Name = name; Samples = samples; SampleRate = sampleRate; }
}

/// <summary>Where sounds go: the desktop's audio device, or a recorder in tests.</summary>
public interface IAudioOutput
{
    void Play(AudioClip clip, float volume);
    void StopAll();
}

/// <summary>Keeps a record of what was played (the default output without a device).</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public readonly List<(string Clip, float Volume)> Played = new();
    public void Play(AudioClip clip, float volume) { if (Played.Count < 10_000) Played.Add((clip.Name, volume)); }
    public void StopAll() { }
}

/// <summary>Plays nothing and keeps nothing: for long headless runs, where a recording would only grow.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public void Play(AudioClip clip, float volume) { }
    public void StopAll() { }
}

/// <summary>The global listener: its volume scales every sound.</summary>
public static class AudioListener
{
    public static float Volume { get => World.Current.ListenerVolume; set => World.Current.ListenerVolume = Math.Clamp(value, 0f, 1f); }
}

/// <summary>Plays clips through the world's audio output.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public bool Mute;
    public bool PlayOnAwake;
    public bool IsPlaying => Clip is not null && World.Clock.RealtimeSinceStartup < _endsAt;
    private double _endsAt;

    protected override void Awake() { if (PlayOnAwake) Play(); }

    public void Play() { if (Clip is not null) PlayOneShot(Clip, 1f); }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (Mute || !IsActiveAndEnabled) return;
        float v = Volume * volumeScale * World.ListenerVolume;
        if (v <= 0) return;
        _endsAt = World.Clock.RealtimeSinceStartup + clip.Length;
        World.Audio.Play(clip, v);
    }

    public void Stop() { _endsAt = 0; }
}
