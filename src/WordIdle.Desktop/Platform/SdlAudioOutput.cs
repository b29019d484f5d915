using SDL;
using WordIdle.Engine;
using static SDL.SDL3;

namespace WordIdle.Desktop.Platform;

/// <summary>
/// Plays the mixer through an SDL audio stream, topped up from the main thread once a frame to about
/// <see cref="LatencyFrames"/> queued samples: no audio-thread callback, so no locks. Without a sound
/// device it falls back to SDL's dummy driver; if even that fails the host stays silent.
/// </summary>
public sealed unsafe class SdlAudioOutput : IAudioOutput, IDisposable
{
    public const int LatencyFrames = 2048;

    private readonly AudioMixer _mixer = new(44100);
    private readonly float[] _buffer = new float[LatencyFrames];
    private SDL_AudioStream* _stream;

    public string Driver { get; private set; } = "none";

    /// <summary>Opens the default playback device, else the dummy driver; null (with the reason) if neither opens.</summary>
    public static SdlAudioOutput? TryOpen(out string message)
    {
        var a = new SdlAudioOutput();
        if (Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER") is null && !SoundServerOrCardPresent())
        {
            // Probing ALSA on a machine without sound prints a page of library errors: skip straight to dummy.
            SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
            if (a.Open(out message)) { message = "no sound device found; using the dummy audio driver"; return a; }
            return null;
        }
        if (a.Open(out message)) return a;
        string first = message;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
        if (a.Open(out message)) { message = $"no sound device ({first}); using the dummy audio driver"; return a; }
        message = $"no audio at all ({first}; dummy driver: {message})";
        return null;
    }

    private SdlAudioOutput() { }

    private static bool SoundServerOrCardPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")));
    }

    private bool Open(out string message)
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO)) { message = SDL_GetError() ?? "audio init failed"; return false; }
        var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = _mixer.OutputRate };
        _stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted, null, IntPtr.Zero);
        if (_stream == null) { message = SDL_GetError() ?? "no audio device"; return false; }
        SDL_ResumeAudioStreamDevice(_stream);
        Driver = SDL_GetCurrentAudioDriver() ?? "unknown";
        message = $"audio driver {Driver}";
        return true;
    }

    public void Play(AudioClip clip, float volume) => _mixer.Play(clip, volume);

    public void StopAll()
    {
        _mixer.StopAll();
        if (_stream != null) SDL_ClearAudioStream(_stream);
    }

    /// <summary>Once a frame: tops the device queue up to the latency target.</summary>
    public void Pump()
    {
        if (_stream == null) return;
        int queued = SDL_GetAudioStreamQueued(_stream);
        if (queued < 0) return;
        int n = LatencyFrames - queued / sizeof(float);
        if (n <= 0) return;
        _mixer.Mix(_buffer.AsSpan(0, n));
        fixed (float* p = _buffer) SDL_PutAudioStreamData(_stream, (IntPtr)p, n * sizeof(float));
    }

    public void Dispose()
    {
        if (_stream != null) { SDL_DestroyAudioStream(_stream); _stream = null; }
    }
}
