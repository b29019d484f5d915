namespace WordIdle.Engine;

/// <summary>The world's sound output and listener.</summary>
public sealed partial class World
{
    /// <summary>Sound output; hosts replace it with a device.</summary>
    public IAudioOutput Audio { get; set; } = new RecordingAudioOutput();
    public float ListenerVolume { get; set; } = 1f;
}
