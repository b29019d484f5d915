/*
 * Exercises the camera rig and the tap rings in the scene. The rig puts a virtual camera between
 * the scene and the real camera, and must leave the real one where it was placed except during a
 * shake. The tap test follows one tap that starts a level and another made during play.
 */
using System.Numerics;
using Sarn.Kett.CameraControl;
using Sarn.Kett.SceneManagement;
using Sarn.Kett.UI.TapFeedback;
using WordIdle.Engine;
using WordIdle.Game.Scenes;
using WordIdle.Game.Tests.Scene;

namespace WordIdle.Game.Tests.Shell;

public class SceneEffectsTests
{
    [Fact]
    public void The_game_camera_runs_through_the_gameplay_camera_unchanged_at_rest_and_shakes_on_demand()
    {
        using var s = new RealScene(stored: RealScene.Returning);
        var cam = s.S.World.Camera;
        var brain = cam.GameObject.GetComponent<CameraBrain>()!;
        var vc = CameraManager.Instance!.GetCamera(EffectsView.GameplayCameraTag)!;
        // A few frames let the brain adopt the virtual camera before its effect on the real one is
        // read.
        s.Host.StepFrames(5);
        Assert.Same(vc, brain.ActiveVirtualCamera);
        Assert.Equal((new Vector3(0, 0, -10), Quaternion.Identity, SceneKit.CameraSize), (cam.Transform.Position, cam.Transform.Rotation, cam.OrthographicSize));

        vc.GameObject.GetComponent<Sarn.Kett.Utilities.CameraShake>()!.Shake(1, 0.5f, true);
        bool moved = false;
        // Movement is collected over 20 frames, since a shaking camera can pass through its rest
        // position in any single one.
        for (int i = 0; i < 20; i++) { s.Host.Step(); moved |= cam.Transform.Position != new Vector3(0, 0, -10); }
        Assert.True(moved);
        s.Wait(1f);
        // Exact equality means that the shake leaves no leftover offset or rotation.
        Assert.Equal((new Vector3(0, 0, -10), Quaternion.Identity), (cam.Transform.Position, cam.Transform.Rotation));
    }

    [Theory]
    [InlineData(0f, 0f, -10f, 9.6f)]
    [InlineData(1.5f, -2f, -20f, 7f)] // off the origin and farther back: the rig must not re-frame or zoom it
    [InlineData(0f, 3f, -4f, 5f)]
    public void The_camera_rig_leaves_any_real_camera_as_it_was_placed(float x, float y, float z, float size)
    {
        using var host = new WordIdle.Engine.Testing.HeadlessHost(540, 960);
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        // The camera is placed before Build, because the rig has to take over this position and
        // size instead of imposing its own.
        cam.Transform.Position = new Vector3(x, y, z);
        cam.OrthographicSize = size;
        var root = new GameObject("Root").Transform;
        var rig = EffectsView.Build(cam, root);
        host.StepFrames(3);
        Assert.Same(rig.GameplayCamera, rig.Brain.ActiveVirtualCamera);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), cam.Transform.Position) < 1e-4f, $"moved to {cam.Transform.Position}");
        Assert.Equal(size, cam.OrthographicSize, 4);
    }

    [Fact]
    public void Taps_on_the_start_screen_show_rings_and_taps_in_play_do_not()
    {
        using var s = new RealScene(stored: RealScene.Returning);
        var taps = s.World.FindFirstObjectByType<TapFeedbackController>()!;
        // Counts the rings now visible; the list itself stays at 10 because rings are switched on
        // and off.
        int Playing() => taps.particleList.Count(r => r.GameObject.ActiveSelf);
        Assert.Equal(10, taps.particleList.Count);
        Assert.Equal(0, Playing());

        s.StartLevel(); // the tap that starts the level was made on the start screen
        Assert.True(LevelManager.IsLevelPlaying);
        Assert.Equal(1, Playing());
        // The starting tap's ring must have vanished first, otherwise the 0 below couldn't show
        // that the second tap made none.
        s.Wait(1f);
        s.Tap(s.World.ScreenSize / 2);
        Assert.Equal(0, Playing());
    }
}
