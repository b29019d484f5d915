/*
 * Checks AudioMixer without an audio device: clips go in through Play, Mix is called by hand, and
 * the samples it writes are compared with values worked out beforehand. Mix moves the voices on by
 * the length of the buffer, so the buffer sizes serve as the clock. Clips of one constant value
 * let a single output sample tell which voices are sounding.
 */
using WordIdle.Desktop.Platform;
using WordIdle.Engine;

namespace WordIdle.Desktop.Tests;

public class AudioMixerTests
{
    private static AudioClip Constant(float value, int length, int rate = 44100) =>
        new("c", Enumerable.Repeat(value, length).ToArray(), rate);

    [Fact]
    public void Sums_voices_with_their_volumes_and_frees_them_when_done()
    {
        var m = new AudioMixer(44100);
        m.Play(Constant(0.2f, 100), 1f);
        m.Play(Constant(0.1f, 50), 0.5f);
        var buf = new float[200];
        m.Mix(buf);
        // Sample 10 has both voices: 0.2 × 1 + 0.1 × 0.5 = 0.25. By sample 60 the 50-sample clip
        // has ended, and 150 is past both.
        Assert.Equal(0.25f, buf[10], 4);
        Assert.Equal(0.2f, buf[60], 4);
        Assert.Equal(0f, buf[150]);
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void Resamples_clips_to_the_output_rate_and_continues_across_buffers()
    {
        var m = new AudioMixer(44100);
        var ramp = new float[100];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 100f;
        m.Play(new AudioClip("ramp", ramp, 22050), 1f);
        var a = new float[100];
        var b = new float[150];
        m.Mix(a);
        m.Mix(b);
        // Half the source rate: every output sample advances half a source sample.
        Assert.Equal(0.005f, a[1], 4);
        // The first buffer used 100 × 0.5 = 50 source samples, so b[0] is ramp[50] and b[50] is
        // ramp[75]; b[120] would be position 110, past the clip's 100 samples.
        Assert.Equal(0.5f, b[0], 4);
        Assert.Equal(0.75f, b[50], 4);
        Assert.Equal(0f, b[120]);
    }

    [Fact]
    public void Loud_overlaps_are_soft_clipped_below_one()
    {
        var m = new AudioMixer(44100, maxVoices: 8);
        for (int i = 0; i < 8; i++) m.Play(Constant(0.9f, 10), 1f);
        // All eight voices are taken, so this one has to replace one of them. Seven at 0.9 and one
        // at -0.9 add up to 5.4 before limiting.
        m.Play(Constant(-0.9f, 10), 1f);
        var buf = new float[10];
        m.Mix(buf);
        Assert.All(buf, x => Assert.InRange(x, -1f, 1f));
    }

    [Fact]
    public void A_new_sound_replaces_the_voice_furthest_through_its_clip_when_all_are_busy()
    {
        var m = new AudioMixer(44100, maxVoices: 2);
        m.Play(Constant(0.1f, 1000), 1f);
        var skip = new float[500];
        m.Mix(skip);                           // first voice is half done
        m.Play(Constant(0.2f, 1000), 1f);      // second voice just started
        m.Play(Constant(0.4f, 1000), 1f);      // must replace the first
        var buf = new float[1];
        m.Mix(buf);
        // 0.2 + 0.4 = 0.6; replacing the second voice instead would give 0.1 + 0.4 = 0.5.
        Assert.Equal(0.6f, buf[0], 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Silent_or_invalid_volumes_and_empty_clips_are_ignored(float volume)
    {
        var m = new AudioMixer();
        // NaN is a case of its own because every ordered comparison with it is false, so a plain
        // "volume <= 0" test would let it through.
        m.Play(Constant(0.5f, 10), volume);
        // The volume is valid here, so the clip's zero length alone must keep it from taking a
        // voice.
        m.Play(new AudioClip("empty", []), 1f);
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void StopAll_silences_everything()
    {
        var m = new AudioMixer();
        m.Play(Constant(0.5f, 1000), 1f);
        m.StopAll();
        var buf = new float[10];
        m.Mix(buf);
        Assert.All(buf, x => Assert.Equal(0f, x));
    }
}
