/*
 * Checks the rewarded prompt, the rewarded button and the ad spinner by stepping frames of chosen
 * length and looking at what is shown at that moment. Each test creates an AdsWorld first, since
 * the game objects, tweens and preferences used here live in the running world. PromptFixture and
 * MakeSpinner build their objects inactive, so the fields are filled in before the components
 * wake; the fixture then activates its root, while MakeSpinner leaves that to the test. Clicks are
 * made by invoking the buttons' OnClick, and events are read from the recording publisher.
 */
using System.Numerics;
using SarnKett.Monetization;
using WordIdle.Engine;

namespace WordIdle.Game.Tests.Ads;

public class PromptTests
{
    /// <summary>A rewarded prompt: panel at (0, 5, 0) with its accept and refuse buttons, and an overlay.</summary>
    private sealed class PromptFixture
    {
        public readonly RewardedOfferBasePrompt Prompt;
        public readonly GameObject Panel, Overlay;
        public readonly Button Accept, Refuse;

        public PromptFixture(string id = "spin")
        {
            var root = new GameObject("Prompt");
            // Kept inactive until the last line of the constructor, so the prompt finds its panel,
            // overlay and buttons assigned when it wakes.
            root.SetActive(false);
            Overlay = new GameObject("Overlay", false, root.Transform);
            Overlay.SetActive(false);
            Panel = new GameObject("Panel", false, root.Transform);
            Panel.Transform.Position = new Vector3(0, 5, 0);
            Panel.SetActive(false);
            // Both buttons are children of the panel, so they vanish with it whatever their own
            // active flag says.
            Accept = new GameObject("Accept", false, Panel.Transform).AddComponent<Button>();
            Refuse = new GameObject("Refuse", false, Panel.Transform).AddComponent<Button>();
            Prompt = root.AddComponent<RewardedOfferBasePrompt>();
            Prompt.promptPanel = Panel;
            Prompt.overlay = Overlay;
            Prompt.acceptButton = Accept;
            Prompt.refuseButton = Refuse;
            Prompt.rewardedID = id;
            root.SetActive(true);
        }

        /// <summary>
        /// Reads the button's own flag, not its visibility in the hierarchy, so it still tells
        /// something while the panel is closed.
        /// </summary>
        public bool CloseButtonShown => Refuse.GameObject.ActiveSelf;
    }

    [Fact]
    public void Opening_pops_the_panel_in_and_shows_the_close_button_after_two_real_seconds()
    {
        using var w = new AdsWorld();
        PlayerPrefs.SetInt("CurrentLevel", 3);
        var f = new PromptFixture();
        f.Prompt.OpenPanel();
        // The id and the current level are part of the event, so both have to be set before the
        // panel opens.
        Assert.Equal(new[] { "custom prompt_offered_spin 3" }, w.Publisher.Calls);
        Assert.True(f.Panel.ActiveSelf);
        Assert.True(f.Overlay.ActiveSelf);
        // The scale is set to zero within the call, before any frame, so the panel does not flash
        // at full size.
        Assert.Equal(Vector3.Zero, f.Panel.Transform.LocalScale);
        Assert.False(f.CloseButtonShown);

        w.Host.Step(0.15f);
        float mid = f.Panel.Transform.LocalScale.X;
        // The pop-in takes 0.3 s; OutQuart at half time gives 1 - 0.5^4 = 0.9375.
        Assert.InRange(mid, 0.5f, 0.999f);   // OutQuart: well past half way at half the time
        w.Host.Step(0.15f);
        Assert.Equal(Vector3.One, f.Panel.Transform.LocalScale);

        Time.TimeScale = 0;   // a paused game still gets its close button
        // 0.15 + 0.15 + 1.5 = 1.8 s since opening, still under two; the next step makes it 2.05 s.
        w.Host.Step(1.5f);
        Assert.False(f.CloseButtonShown);
        w.Host.Step(0.25f);
        Assert.True(f.CloseButtonShown);
    }

    [Fact]
    public void Accept_hides_the_close_button_at_once_and_closes_towards_the_close_up_point()
    {
        using var w = new AdsWorld();
        var f = new PromptFixture();
        var calls = new List<string>();
        f.Prompt.OnAccept(() => calls.Add("accept")).OnRefuse(() => calls.Add("refuse")).SetCloseUpPoint(new Vector3(4, 0, 0));
        f.Prompt.OpenPanel();
        // Stops just short of the 2 s, so the close button is still pending when accept is
        // pressed.
        w.Host.Step(1.9f);

        f.Accept.OnClick.Invoke();
        Assert.Equal(new[] { "accept" }, calls);
        Assert.False(f.CloseButtonShown);
        // Brings the total to 2.05 s, past the moment when the pending close button would have
        // appeared.
        w.Host.Step(0.15f);
        // Mid-way: shrinking and on its way to the point; the pending close button stays hidden.
        Assert.InRange(f.Panel.Transform.Position.X, 0.5f, 3.99f);
        Assert.InRange(f.Panel.Transform.LocalScale.X, 0.001f, 0.5f);
        Assert.False(f.CloseButtonShown);
        f.Refuse.OnClick.Invoke();          // a late tap while closing
        f.Accept.OnClick.Invoke();
        // Once a choice is made, neither button may run a callback again, or one offer could be
        // granted twice.
        Assert.Equal(new[] { "accept" }, calls);

        // 0.35 s after the accept the 0.3 s closing is over.
        w.Host.Step(0.2f);
        Assert.False(f.Panel.ActiveSelf);
        Assert.False(f.Overlay.ActiveSelf);
        // The panel moved towards (4, 0, 0) while closing and is put back afterwards, so the next
        // opening starts from its own place.
        Assert.Equal(new Vector3(0, 5, 0), f.Panel.Transform.Position);
        w.Host.Step(1f);
        Assert.False(f.CloseButtonShown);
        Assert.DoesNotContain(w.Publisher.Calls, c => c.Contains("prompt_decline", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_prompt_that_starts_shown_takes_its_buttons_without_an_opening(bool accept)
    {
        using var w = new AdsWorld();
        var f = new PromptFixture();
        // Shows the panel directly, without OpenPanel, so the buttons must work without anything
        // that call prepares.
        f.Panel.SetActive(true);
        var calls = new List<string>();
        f.Prompt.OnAccept(() => calls.Add("accept")).OnRefuse(() => calls.Add("refuse"));
        (accept ? f.Accept : f.Refuse).OnClick.Invoke();
        Assert.Equal(new[] { accept ? "accept" : "refuse" }, calls);
        w.Host.Step(0.35f);
        Assert.False(f.Panel.ActiveSelf);
    }

    [Fact]
    public void Refusing_reports_the_decline_before_closing_and_only_shrinks_in_place()
    {
        using var w = new AdsWorld();
        PlayerPrefs.SetInt("CurrentLevel", 2);
        var f = new PromptFixture("double_coins");
        f.Prompt.OpenPanel();
        // Past the 2 s wait, so the refusal comes from a close button a player could really see.
        w.Host.Step(2.5f);
        Assert.True(f.CloseButtonShown);

        bool declinedWhileOpen = false;
        // The check runs inside the callback, since the order can only be seen there: the decline
        // must already be published while the panel is still open.
        f.Prompt.OnRefuse(() => declinedWhileOpen = w.Publisher.Calls.Contains("custom prompt_decline_double_coins 2") && f.Panel.ActiveSelf);
        f.Refuse.OnClick.Invoke();
        Assert.True(declinedWhileOpen);
        Assert.Equal(new[] { "custom prompt_offered_double_coins 2", "custom prompt_decline_double_coins 2" }, w.Publisher.Calls);

        w.Host.Step(0.15f);
        // No close-up point was set, so half way through the closing the position is unchanged.
        Assert.Equal(new Vector3(0, 5, 0), f.Panel.Transform.Position);
        w.Host.Step(0.2f);
        Assert.False(f.Panel.ActiveSelf);

        // Opened again: the close button waits its 2 s again.
        f.Prompt.OpenPanel();
        Assert.False(f.CloseButtonShown);
        // Opening does not raise the count: after two openings it is still 0, and it grows only
        // through IncreasePromptShownCount, which is keyed by the same id.
        Assert.Equal(0, f.Prompt.GetPromptShowCount());
        PlayerPrefKeys.IncreasePromptShownCount("double_coins");
        Assert.Equal(1, f.Prompt.GetPromptShowCount());
    }

    [Fact]
    public void A_rewarded_button_runs_its_accept_on_click()
    {
        using var w = new AdsWorld();
        var go = new GameObject("RwButton");
        go.SetActive(false);
        var button = go.AddComponent<Button>();
        var rw = go.AddComponent<CountingButton>();
        rw.acceptButton = button;
        rw.rewardedID = "coins";
        // Activated only after the button and id are assigned, because the click is wired up when
        // the component wakes.
        go.SetActive(true);
        button.OnClick.Invoke();
        // Exactly one call for one click also shows that the listener was not added twice.
        Assert.Equal(1, rw.Accepted);
        Assert.Equal("coins", rw.RewardedID);
    }

    /// <summary>
    /// Stands on the abstract button's wiring alone and counts how often a click reaches Accept.
    /// </summary>
    private sealed class CountingButton : RewardedButtonBase
    {
        public int Accepted;
        public override void Accept() => Accepted++;
    }

    // ---------------- spinner ----------------

    private static (SpinnerBtn Spinner, GameObject Ads, GameObject Spin) MakeSpinner()
    {
        var go = new GameObject("RwButton");
        go.SetActive(false);
        var ads = new GameObject("AdsIcon", false, go.Transform);
        var spin = new GameObject("Spinner", false, go.Transform);
        var s = go.AddComponent<SpinnerBtn>();
        s.adsIcon = ads;
        s.spinnerIcon = spin;
        // A yaw of 0.3 rad makes the reset to no rotation on enabling visible; from identity the
        // check would prove nothing.
        go.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        return (s, ads, spin);
    }

    [Fact]
    public void The_spinner_spins_while_unavailable_and_shows_the_ad_icon_once_available()
    {
        using var w = new AdsWorld();
        var (s, ads, spin) = MakeSpinner();
        s.GameObject.SetActive(true);
        Assert.Equal(Quaternion.Identity, s.Transform.LocalRotation);
        // The status handler is not set up yet, so the spinner starts in the unavailable state.
        Assert.False(s.IsAdAvailable);
        Assert.False(ads.ActiveSelf);
        Assert.True(spin.ActiveSelf);
        Assert.True(Tween.IsTweening(spin.Transform));
        w.Host.Step(1.5f);
        Assert.NotEqual(0f, spin.Transform.LocalEulerAngles.Y);

        w.Status.Setup();
        w.Host.Step(0.1f);
        Assert.True(s.IsAdAvailable);
        Assert.True(ads.ActiveSelf);
        Assert.False(spin.ActiveSelf);
        Assert.False(Tween.IsTweening(spin.Transform));

        // Takes effect within the call: the spinner is back before another frame runs.
        w.Ads.RewardedVideoHandler.ResetRwCheck();
        Assert.True(spin.ActiveSelf);
        Assert.True(Tween.IsTweening(spin.Transform));

        // Disabled: both hidden, no spin, and status changes no longer reach it.
        s.Enabled = false;
        Assert.False(ads.ActiveSelf);
        Assert.False(spin.ActiveSelf);
        Assert.False(Tween.IsTweening(spin.Transform));
        // The status can become available again in this frame, yet the ad icon stays hidden
        // because the disabled component no longer listens.
        w.Host.Step(0.1f);
        Assert.False(ads.ActiveSelf);

        // Enabled again: one subscription, showing the current status.
        s.Enabled = true;
        // Enabling has already subscribed, so this extra call would leave two entries in the
        // invocation list if it did not guard against that.
        s.EnableSpinnerButton();
        Assert.True(ads.ActiveSelf);
        Assert.Single(w.Status.OnRwStatusChange!.GetInvocationList());
    }

    [Fact]
    public void Without_an_ads_manager_the_spinner_only_resets_its_rotation()
    {
        using var w = new AdsWorld();
        // Deactivates the whole Analytics object, which carries the status handler as well as the
        // manager.
        w.Ads.GameObject.SetActive(false);
        var (s, ads, spin) = MakeSpinner();
        s.GameObject.SetActive(true);
        Assert.Equal(Quaternion.Identity, s.Transform.LocalRotation);
        // Both icons are still active as they were created, which shows that neither was touched.
        Assert.True(ads.ActiveSelf);
        Assert.True(spin.ActiveSelf);
        Assert.False(Tween.IsTweening(spin.Transform));
    }
}
