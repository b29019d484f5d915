using System.Numerics;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Flow;

/// <summary>The splash squares and the loading spheres keep their ring and row intact as they loop.</summary>
public class LoadingAnimationTests
{
    [Fact]
    public void Each_square_loop_turns_the_ring_a_quarter_clockwise_with_no_place_doubled_and_takes_the_next_colour()
    {
        using var host = new HeadlessHost(540, 960) { FrameDelta = 1f / 60f };
        var canvas = SceneKit.Canvas("C", 1);
        var anim = SplashScene.LoadingSquares((RectTransform)canvas.Transform, 540, 960);
        host.Step();
        // clockwise from the top left, as the squares start
        var ring = anim.images.Select(i => i!.Transform.Position).ToArray();
        Assert.True(ring[0].Y > ring[3].Y && ring[1].X > ring[0].X, "square 0 starts at the top left, square 1 at the top right");
        float loop = anim.scaleDownDuration + anim.rotationDuration * 0.6f + anim.scaleUpDuration;

        for (int k = 1; k <= 5; k++)
        {
            // late in loop k: the squares are back in the ring and the colour tween has ended
            host.Advance(loop * k - 0.1f - (float)host.World.Clock.Time);
            for (int i = 0; i < 4; i++)
            {
                var want = ring[(i + k) % 4];
                Assert.True(Vector3.Distance(want, anim.images[i]!.Transform.Position) < 1f, $"loop {k}: square {i} at {anim.images[i]!.Transform.Position}, not {want}");
                Assert.Equal(anim.colors[k % anim.colors.Count], anim.images[i]!.Color);
            }
        }
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void A_sphere_shows_the_start_colour_at_the_left_end_and_the_end_colour_at_the_right()
    {
        using var host = new HeadlessHost(540, 960);
        var anim = LoadingScene.Build();
        host.Step();
        var colors = anim.rectTransformImages.Select(i => i!.Color).ToArray();
        Assert.Equal(anim.startColor, colors[0]);
        Assert.Equal(anim.endColor, colors[^1]);
        Assert.Equal(Color.LerpUnclamped(anim.endColor, anim.startColor, 0.5f), colors[colors.Length / 2]);
    }
}
