using System.Numerics;

namespace WordIdle.Engine;

/// <summary>One layer of a noise channel: how far (world units, or degrees for roll) and how fast (cycles per second).</summary>
public readonly record struct NoiseOctave(float Amplitude, float Frequency);

/// <summary>The shape of a shake: octaves per channel, in the camera's own axes (x right, y up, z forward, roll about z).</summary>
public sealed class NoiseProfile
{
    public NoiseOctave[] PositionX = Array.Empty<NoiseOctave>();
    public NoiseOctave[] PositionY = Array.Empty<NoiseOctave>();
    public NoiseOctave[] PositionZ = Array.Empty<NoiseOctave>();
    public NoiseOctave[] Roll = Array.Empty<NoiseOctave>();

    /// <summary>A handheld-style jolt for a flat view: sideways and vertical sway with a little roll.</summary>
    public static NoiseProfile Shake2D() => new()
    {
        PositionX = new[] { new NoiseOctave(0.3f, 9f), new NoiseOctave(0.1f, 23f) },
        PositionY = new[] { new NoiseOctave(0.3f, 10.3f), new NoiseOctave(0.1f, 21f) },
        Roll = new[] { new NoiseOctave(0.6f, 7.1f) },
    };
}

/// <summary>
/// Multi-channel Perlin noise added to a virtual camera's state. <see cref="AmplitudeGain"/> scales every
/// amplitude (0 = still, exactly); <see cref="FrequencyGain"/> scales the speed without jumping in phase.
/// </summary>
public sealed class PerlinNoise
{
    public NoiseProfile Profile;
    public float AmplitudeGain = 1f;
    public float FrequencyGain = 1f;

    private float _phase;
    private readonly float _seed;

    public PerlinNoise(NoiseProfile? profile = null, int seed = 0)
    {
        Profile = profile ?? NoiseProfile.Shake2D();
        _seed = seed * 17.13f;
    }

    /// <summary>The offset (camera axes) and roll (degrees) the noise adds at the current phase.</summary>
    public Vector3 PositionOffset => AmplitudeGain == 0 ? Vector3.Zero
        : new Vector3(Sum(Profile.PositionX, 0f), Sum(Profile.PositionY, 31.7f), Sum(Profile.PositionZ, 63.1f)) * AmplitudeGain;

    public float RollOffset => AmplitudeGain == 0 ? 0f : Sum(Profile.Roll, 97.3f) * AmplitudeGain;

    public void Apply(ref CameraState state, float deltaTime)
    {
        if (deltaTime > 0) _phase += deltaTime * FrequencyGain;
        if (AmplitudeGain == 0) return;
        var offset = PositionOffset;
        state.Position += Vector3.Transform(offset, state.Rotation);
        float roll = RollOffset;
        if (roll != 0) state.Rotation = Quaternion.Normalize(state.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathUtil.Deg2Rad));
    }

    private float Sum(NoiseOctave[] octaves, float channelSeed)
    {
        float v = 0;
        for (int i = 0; i < octaves.Length; i++)
            v += octaves[i].Amplitude * Perlin1(_phase * octaves[i].Frequency + _seed + channelSeed + i * 5.3f);
        return v;
    }

    /// <summary>1-D gradient noise in about −1…1; 0 at every whole number, smooth in between.</summary>
    public static float Perlin1(float x)
    {
        float fl = MathF.Floor(x);
        int i = (int)fl;
        float f = x - fl;
        float g0 = Gradient(i), g1 = Gradient(i + 1);
        float fade = f * f * f * (f * (f * 6 - 15) + 10);
        return 2f * (g0 * f + (g1 * (f - 1) - g0 * f) * fade);
    }

    private static float Gradient(int i)
    {
        uint h = (uint)i * 0x9E3779B1u;
        h ^= h >> 15; h *= 0x85EBCA77u; h ^= h >> 13;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}
