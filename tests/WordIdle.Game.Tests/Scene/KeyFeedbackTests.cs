using _Main.Scripts.GamePlay.Tiles;

namespace WordIdle.Game.Tests.Scene;

/// <summary>The key tiles answer a press the way a player expects, and always come back to rest.</summary>
public class KeyFeedbackTests
{
    [Fact]
    public void A_refused_key_shakes_sideways_flashes_red_with_the_wrong_sound_and_settles_back_to_full_size()
    {
        using var scene = new RealScene(stored: RealScene.Returning);
        scene.Wait(0.5f);
        var board = scene.S.SlotManager.wordList[0];
        TileActive? refused = null;
        foreach (var key in scene.S.Keys)
        {
            var d = key.myChild?.letterData;
            if (d is not null && !board.mySlots.Any(s => s.isAvailable && ReferenceEquals(s.wantedLetter, d))) { refused = key; break; }
        }
        Assert.NotNull(refused); // six keys, a two- to four-fragment board: some key holds a later word's fragment
        var face = refused!.myChild!.letterAnimator!.original!.Transform;
        var look = face.GameObject.GetComponent<WordIdle.Engine.ShapeRenderer>()!;
        int wrongBefore = scene.Played("wrong");

        var at = scene.ScreenOf(refused.Transform.Position);
        scene.Host.PointerDown(at.X, at.Y);
        scene.Host.StepFrames(10);                // held: the face sinks
        var an = refused.myChild!.letterAnimator!.animator!;
        Assert.True(face.LocalScale.X < 0.95f, $"a held key did not sink: state {an.CurrentStateName} inside {an.GetBool("inside")} enabled {an.Enabled} time {an.NormalizedTime} sounds {string.Join(",", scene.Sound.Played.Select(p => p.Clip))}");
        scene.Host.PointerUp(at.X, at.Y);
        // within 100 ms: a swing of about 10 px (0.2 world units, 50 px per unit at 540 × 960) and a red face
        float moved = 0;
        bool red = false;
        for (int i = 0; i < 6; i++)
        {
            scene.Host.Step();
            moved = MathF.Max(moved, MathF.Abs(face.LocalPosition.X));
            red |= look.Style.Color.R > look.Style.Color.G + 0.2f;
            Assert.Equal(0f, face.LocalPosition.Y, 3);
        }
        Assert.InRange(moved, 0.14f, 0.2f);
        Assert.True(red, "the refused key did not flash red");
        Assert.Equal(wrongBefore + 1, scene.Played("wrong"));

        scene.Wait(0.6f);
        Assert.Equal(1f, face.LocalScale.X, 3);
        Assert.Equal(0f, face.LocalPosition.X, 3);
        Assert.Equal(WordIdle.Game.Scenes.Palette.Cream, look.Style.Color);
    }
}
