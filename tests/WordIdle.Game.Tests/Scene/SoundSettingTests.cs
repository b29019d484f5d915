/*
 * Follows the mute through its two controls, the top-bar button and the settings switch, and
 * checks that the listener's volume and the stored value agree with both. The main test mutes in
 * the top bar, unmutes and mutes again in the settings, then opens a second scene on the same data
 * folder to see that the mute was kept. The other test shows that the vibration switch is fixed at
 * off.
 */
using _Main.Scripts.Managers;
using WordIdle.Engine;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Scene;

/// <summary>The top-bar sound button and the settings switch are two views of one stored mute.</summary>
public class SoundSettingTests
{
    private static bool TopBarMuted(RealScene g)
    {
        // The top bar has two buttons for two states, and the active one tells the state:
        // MuteButton shows while muted, OpenButton while sound is on.
        var (mute, open) = (g.S.Ui.MuteButton.GameObject.ActiveSelf, g.S.Ui.OpenButton.GameObject.ActiveSelf);
        Assert.NotEqual(mute, open); // exactly one face shows
        return mute;
    }

    private static void OpenSettings(RealScene g)
    {
        g.Tap((RectTransform)g.S.Ui.Settings.settingsButton!.Transform);
        // The panel gets 0.2 s to open before its switches are tapped.
        g.Wait(0.2f);
        Assert.True(g.S.Ui.Settings.IsCanvasEnable);
    }

    private static void CloseSettings(RealScene g)
    {
        g.Tap((RectTransform)g.S.Ui.Settings.closeButton!.Transform);
        g.Wait(0.2f);
    }

    [Fact]
    public void Either_control_changes_the_one_stored_mute_both_show_it_every_sound_obeys_and_a_restart_keeps_it()
    {
        // The folder is made here, not by the scene, because two scenes in turn have to share it.
        var dir = Path.Combine(Path.GetTempPath(), "wordidle-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new RealScene(dir, RealScene.Returning))
            {
                g.StartLevel();
                Assert.False(TopBarMuted(g));
                Assert.True(g.S.Ui.Settings.soundSwitch!.IsOn);
                Assert.Equal(1f, AudioListener.Volume);

                // top bar mutes: the switch follows, the listener is silent, the store has it
                g.Tap((RectTransform)g.S.Ui.OpenButton.Transform);
                g.Wait(0.1f);
                Assert.True(TopBarMuted(g));
                Assert.False(g.S.Ui.Settings.soundSwitch.IsOn);
                Assert.False(g.S.Ui.Settings.soundSwitch.greenOverlay!.ActiveSelf);
                Assert.Equal(0f, AudioListener.Volume);
                // The store holds 1 for muted, the reverse of the switch, which is off at that
                // moment.
                Assert.Equal(1, PlayerPrefs.GetInt(SoundSetting.KEY_SOUND_MUTED));

                // the settings switch unmutes: the top bar follows
                OpenSettings(g);
                g.Tap((RectTransform)g.S.Ui.Settings.soundSwitch.toggleButton!.Transform);
                g.Wait(0.1f);
                Assert.True(g.S.Ui.Settings.soundSwitch.IsOn);
                Assert.False(TopBarMuted(g));
                Assert.Equal(1f, AudioListener.Volume);

                // and mutes again, which outlives the run
                g.Tap((RectTransform)g.S.Ui.Settings.soundSwitch.toggleButton!.Transform);
                g.Wait(0.1f);
                Assert.True(TopBarMuted(g));
                // The first scene ends muted, which differs from the sound-on state it started
                // with, so the second scene can only show it by reading the store.
                CloseSettings(g);
                Assert.Equal(0, g.Host.ErrorCount);
            }
            // No callback this time: setting up the returning player again could overwrite what
            // the first scene saved.
            using (var g = new RealScene(dir))
            {
                Assert.True(TopBarMuted(g));
                Assert.False(g.S.Ui.Settings.soundSwitch!.IsOn);
                Assert.Equal(0f, AudioListener.Volume);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_vibration_switch_shows_it_is_not_available_and_a_tap_changes_nothing()
    {
        using var g = new RealScene(stored: RealScene.Returning);
        g.StartLevel();
        OpenSettings(g);
        var vib = g.S.Ui.Settings.vibrationSwitch!;
        Assert.False(vib.IsOn);
        Assert.False(vib.toggleButton!.Interactable);
        Assert.True(vib.unavailableOverlay!.ActiveInHierarchy);
        var caption = vib.unavailableOverlay.GetComponentInChildren<Text>()!;
        Assert.Equal(GameSceneUi.NoVibrationText, caption.Value);
        // The knob's position is kept so that a tap that moves only the picture, without changing
        // IsOn, is caught as well.
        var knob = vib.toggleCircle!.Position;
        g.Tap((RectTransform)vib.toggleButton.Transform);
        g.Wait(0.1f);
        Assert.False(vib.IsOn);
        Assert.Equal(knob, vib.toggleCircle.Position);
        Assert.False(vib.greenOverlay!.ActiveSelf);
        Assert.True(g.S.Ui.Settings.soundSwitch!.IsOn); // the sound row is untouched
    }
}
