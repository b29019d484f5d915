/*
 * Runs the whole game against a collector on loopback and compares what the player did with the
 * records the collector stored. The backend address is handed to BootedGame as a task, so a test
 * decides whether it comes late, at once, empty or as a failure. Frames advance only when the test
 * steps them; StepUntil runs them until a condition holds, which also gives network replies time
 * to arrive. Much of the state, such as QuarlBase and LevelManager, is static and is read
 * directly. The helpers at the end measure whether the consent dialog is readable.
 */
using System.Text.Json;
using _Main.Scripts.Managers;
using QuarlSDK;
using Sarn.Kett.Analytics;
using Sarn.Kett.SceneManagement;
using WordIdle.Collector;
using WordIdle.Engine;
using WordIdle.Game.Platform;
using WordIdle.Game.Scenes;

namespace WordIdle.Game.Tests.Integration;

/// <summary>The running game with its analytics: a player's run reaches the collector on loopback.</summary>
public class AnalyticsBootTests
{
    /// <summary>
    /// Kept only to search the logs for it: the secret must not show up in the game's log or the
    /// collector's.
    /// </summary>
    private static readonly string Secret = CollectorOptions.Development.AppSecret;

    [Fact]
    public async Task A_players_run_reaches_the_collector_even_when_it_starts_before_the_collector_is_up()
    {
        await using var collector = await LoopbackCollector.StartAsync();
        using var data = new TempFolder();
        // The task stays open until SetResult, which holds the SDK in its waiting state for as
        // long as the test needs.
        var address = new TaskCompletionSource<string>();
        using var game = new BootedGame(data.Path, address.Task, BootedGame.DevelopmentSettings());

        // The collector is still "starting": the game plays, the SDK waits and nothing is sent.
        game.Step(30);
        Assert.NotNull(World.Current.Scenes.Find<GameScene.Handles>());
        Assert.True(EngineObject.IsAlive(game.Analytics.Quarl), "the SDK object must survive the scene load");
        game.TapScreenCentre(); // the tap-to-start area takes the first touch
        Assert.True(LevelManager.IsLevelPlaying);
        // Reported before any handshake, so it has to be kept and sent later.
        AnalyticsManager.CustomEvent("slot_unlocked", [("slot_id", 2), ("current_level", 1)]);
        game.Step(30);
        Assert.False(QuarlBase.IsInitStarted);
        // The collector is in fact already listening, so the absence of a /user request shows that
        // the SDK itself holds back.
        Assert.DoesNotContain(collector.LogLines, l => l.Contains("/user"));

        address.SetResult(collector.Host.ApiUrl);
        Assert.True(game.StepUntil(() => QuarlBase.IsInit), "start-up did not finish");
        AnalyticsManager.CustomEvent("upgrade_unlocked", [("upgrade_id", 1), ("current_level", 1)]);
        // Three events are the tutorial start and the two custom ones; the single progression
        // record is the level start. The queue must be empty as well, so that no further record is
        // still on its way.
        Assert.True(game.StepUntil(() => game.QueueDrained() && collector.Count("event") == 3 && collector.Count("progression") == 1));

        // What the player did before the handshake arrived first, in order, with the user's id.
        // (a fresh install starts with the tutorial, which reports its start)
        Assert.Equal(["ftue_started", "slot_unlocked", "upgrade_unlocked"], collector.Stored("event").Select(r => r.GetProperty("type").GetString()));
        // The first two events were made before a user id existed, yet they carry it, so the id
        // has to be filled in after the handshake.
        Assert.All(collector.Stored("event"), r => Assert.Equal(QuarlBase.UserResponse!.user_id, r.GetProperty("user_id").GetString()));
        var counts = collector.CountsByType();
        // Waiting for the address must not lead to a repeated handshake: init and open are each
        // stored once.
        Assert.Equal(1, counts["init"]);
        Assert.Equal(1, counts["open"]);
        // The publisher heard the level start as well, and the first journey's start once the boot ended.
        Assert.True(game.StepUntil(() => game.Analytics.Manager.IsBootFinished));
        // The publisher's file holds one JSON object per line, so the lines are parsed one by one.
        var lines = File.ReadLines(data.File(DesktopPublisherAnalytics.EVENTS_FILE)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal("level_started", lines[0].GetProperty("event").GetString());
        Assert.Equal(1, lines[0].GetProperty("level").GetInt32());
        // The list is exact, so the custom events sent above must not appear in the publisher's
        // file.
        Assert.Equal(["001_journey_begin"], lines.Skip(1).Select(l => l.GetProperty("type").GetString()));
        // Consent signals and app activation reached the stand-ins.
        Assert.Equal(1, game.Analytics.Social.Activations);
        Assert.True(game.Analytics.Social.AdvertiserTrackingEnabled);
        // The calls are compared in order as well as by value.
        Assert.Equal(["SetDoNotSell(True)", "SetIsAgeRestrictedUser(False)", "SetHasUserConsent(True)"], game.Analytics.Mediation.Calls);

        Assert.Empty(game.ErrorLines());
        Assert.DoesNotContain(game.World.LogEntries, e => e.Message.Contains(Secret) || e.StackTrace.Contains(Secret));
        Assert.DoesNotContain(collector.LogLines, l => l.Contains(Secret));
    }

    [Fact]
    public async Task A_level_completed_before_the_handshake_keeps_its_own_time_order_and_duration()
    {
        await using var collector = await LoopbackCollector.StartAsync();
        using var data = new TempFolder();
        var address = new TaskCompletionSource<string>();
        using var game = new BootedGame(data.Path, address.Task, BootedGame.DevelopmentSettings());
        game.Step(30);
        game.TapScreenCentre(); // the level starts
        // These 65 s of game time are the level's duration; the 20 s that pass after completion
        // must not be added to it.
        game.Host.Advance(65f);
        AnalyticsManager.LogLevelCompleteEvent(1, null);
        // Taken right after the event was logged, so it is an upper bound for the record's own
        // time. A record stamped on sending would come out later.
        long completedAt = Utilities.Timestamp();
        game.Host.Advance(20f); // the backend comes a while later

        address.SetResult(collector.Host.ApiUrl);
        Assert.True(game.StepUntil(() => QuarlBase.IsInit), "start-up did not finish");
        // Two progression records are expected, the start and the completion, both made before the
        // address was known.
        Assert.True(game.StepUntil(() => game.QueueDrained() && collector.Count("progression") == 2));

        var complete = collector.Stored("progression").Single(r => r.GetProperty("type").GetString() == "complete");
        Assert.InRange(complete.GetProperty("level_duration").GetDouble(), 64.9, 65.5);
        Assert.InRange(complete.GetProperty("creation_date").GetInt64(), completedAt - 100, completedAt); // the wall clock runs here
        long startOrder = collector.Stored("progression").Single(r => r.GetProperty("type").GetString() == "start").GetProperty("order").GetInt64();
        long userOrder = collector.Stored("user").Single().GetProperty("order").GetInt64();
        // The order must be start, complete, user. Had the records been numbered on sending, the
        // handshake's user record would have come before both.
        Assert.True(startOrder < complete.GetProperty("order").GetInt64() && complete.GetProperty("order").GetInt64() < userOrder,
            "records are numbered when they are made, before the handshake's own");
        Assert.Equal(QuarlBase.UserResponse!.user_id, complete.GetProperty("user_id").GetString());
    }

    /// <summary>
    /// The two ways to have no backend: an address that is empty, and an address task that fails.
    /// </summary>
    public static TheoryData<string> NoBackend => new() { "none", "collector failed" };

    [Theory]
    [MemberData(nameof(NoBackend))]
    public void Without_a_backend_start_up_goes_on_at_once_and_the_game_plays_without_error_lines(string how)
    {
        using var data = new TempFolder();
        var url = how == "none" ? Task.FromResult("") : Task.FromException<string>(new IOException("address already in use"));
        using var game = new BootedGame(data.Path, url, BootedGame.DevelopmentSettings());

        // The small limit of 10 makes the test fail if the SDK sits out a timeout instead of going
        // on.
        Assert.True(game.StepUntil(() => QuarlBase.IsInit, 10), "the SDK must not wait for a backend that is not there");
        game.TapScreenCentre();
        // An event without a backend and without parameters must neither throw nor log an error.
        AnalyticsManager.CustomEvent("ftue_started", null);
        // the boot routine still holds the 2 s minimum, then ends
        game.Host.Advance(AnalyticsManager.BOOT_MIN_SECONDS + 0.2f);

        Assert.True(game.Analytics.Manager.IsBootFinished);
        Assert.True(LevelManager.IsLevelPlaying);
        Assert.Empty(game.ErrorLines());
        // Only the failed task leaves this message, with the exception's text at its end; an empty
        // address passes without it.
        Assert.Equal(how != "none", game.Host.LogContains("Analytics backend not available, playing without it: address already in use"));
    }

    [Fact]
    public void The_remote_configuration_file_replaces_the_price_lists_before_the_table_is_labelled()
    {
        using var data = new TempFolder();
        // Written before the game boots, because the configuration is read during start-up. One
        // price list is a JSON array and the other a string with commas, and both must end up as
        // lists of numbers.
        File.WriteAllText(data.File(DesktopPublisherAnalytics.REMOTE_CONFIG_FILE),
            """{ "slot_prices": [0, 0, 55, 700, 1300, 3900], "upgrade_prices": "111,222,333,444", "is_on_qa": "false" }""");
        using var game = new BootedGame(data.Path, Task.FromResult(""), BootedGame.DevelopmentSettings());
        game.Step();

        Assert.True(game.Analytics.Publisher.IsConfigLoaded);
        Assert.Equal([0f, 0, 55, 700, 1300, 3900], RemoteConfigManager.SlotUnlockPrices);
        Assert.Equal([111f, 222, 333, 444], RemoteConfigManager.UpgradePrices);
        // The first price label shows 55, the value at index 2 of the list and its first price
        // above zero. It would show another price if the labels were written before the file was
        // read.
        Assert.Equal("55", World.Current.Scenes.Find<GameScene.Handles>()!.Money.priceTexts[0]!.Text);

        // the framework's remote list helpers read the same configuration
        var upgrades = new int[3];
        SarnKett.Utilities.Scripts.ExtensionMethods.RemoteExtensions.SetIntUpgradeConfigs(upgrades, "upgrade_prices");
        Assert.Equal([111, 222, 333], upgrades);
    }

    [Fact]
    public async Task The_consent_dialog_is_a_modal_whose_links_reopen_it_and_whose_OK_finishes_the_handshake()
    {
        // Here the collector asks for consent, and the address is known from the start, so the
        // handshake runs straight into the dialog.
        await using var collector = await LoopbackCollector.StartAsync(askConsent: true);
        using var data = new TempFolder();
        using var game = new BootedGame(data.Path, Task.FromResult(collector.Host.ApiUrl), BootedGame.DevelopmentSettings());
        var view = game.Analytics.ConsentView;

        Assert.True(game.StepUntil(() => view.IsShown), "the dialog did not open");
        game.Step(10); // the pop-in ends
        Assert.Equal("Your privacy", view.Header!.Value);
        // The lines are joined with spaces, so the wording is fixed but the line breaks may
        // change.
        Assert.Equal("WordIdle sends anonymous play statistics to this computer's local collector to improve the game. Tap OK to continue.",
            string.Join(" ", view.ContentLines.Select(t => t.Value)));
        Assert.Equal(("TERMS OF USE", "PRIVACY POLICY", "OK"), (Label(view.TermsButton!), Label(view.PrivacyButton!), Label(view.OkButton!)));
        AssertReadable(view);

        // The game beneath takes no taps: neither the tap-to-start area nor the keys.
        game.TapScreenCentre();
        // The same tap starts the level in the tests without a dialog, so its failure here shows
        // that the dialog catches it.
        Assert.False(LevelManager.IsLevelPlaying);
        Assert.False(Input(game).Enabled);

        game.Tap((RectTransform)view.TermsButton!.Transform);
        Assert.Equal([collector.Host.BaseUrl + "/v2/terms"], game.Opened);
        // The dialog has to be up again two frames after a link was opened, since reading the
        // terms is not an answer.
        game.Step(2);
        Assert.True(view.IsShown);
        Assert.False(QuarlBase.IsInit);
        // No init record may exist yet: the handshake goes no further until OK is tapped.
        Assert.Equal(0, collector.Count("init"));

        game.Tap((RectTransform)view.PrivacyButton!.Transform);
        game.Tap((RectTransform)view.OkButton!.Transform);
        // Each link is opened once, in the order of the taps, and OK adds no address.
        Assert.Equal([collector.Host.BaseUrl + "/v2/terms", collector.Host.BaseUrl + "/v2/privacy"], game.Opened);
        Assert.True(game.StepUntil(() => QuarlBase.IsInit && game.QueueDrained()));
        Assert.False(view.IsShown);
        // The dialog's canvas is gone from the world and not just hidden, so it can't go on
        // catching taps.
        Assert.Null(game.World.Find(ConsentDialogView.CANVAS_NAME));
        Assert.True(Input(game).Enabled);
        Assert.Equal(1, collector.Count("open"));
        Assert.Empty(game.ErrorLines());
    }

    /// <summary>
    /// Found by object name, so renaming the InputManager object in the scene breaks these tests.
    /// </summary>
    private static InputManager Input(BootedGame game) => game.World.Find("InputManager")!.GetComponent<InputManager>()!;

    /// <summary>
    /// Reads the first text found on the button or below it, so a button is expected to carry a
    /// single label.
    /// </summary>
    private static string Label(Button b) => b.GameObject.GetComponentInChildren<Text>()!.Value;

    /// <summary>At 540 × 960 the card fits the screen, every text sits inside the card, and no text is below 20 px.</summary>
    private static void AssertReadable(ConsentDialogView view)
    {
        // Font sizes are in canvas units, and the scale turns them into screen pixels: a size of
        // 40 at a scale of 0.5 is 20 px and just passes.
        var scale = view.Canvas!.ScaleFactor;
        var screen = view.Canvas.CanvasRect;
        var card = Bounds(view.Card!);
        Assert.True(Inside(card, screen), "the card leaves the screen");
        var texts = new List<Text>();
        view.Card!.GameObject.GetComponentsInChildren(texts);
        // Without this an empty card would pass, because the loop below would have nothing to
        // check.
        Assert.NotEmpty(texts);
        foreach (var text in texts)
        {
            Assert.True(Inside(Bounds(text.RectTransform), card), $"'{text.Value}' leaves the card");
            Assert.True(text.FontSize * scale >= 20, $"'{text.Value}' is {text.FontSize * scale} px");
        }
    }

    private static (float X0, float Y0, float X1, float Y1) Bounds(RectTransform rt)
    {
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        rt.GetCanvasCorners(c);
        // The extremes are swapped at the start, so the first corner replaces all four values and
        // the rest only widen the box. This works whatever order the corners come in.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// True when a lies within b, with half a canvas unit of slack on each side for rounding: a
    /// left edge of 9.6 passes against 10, and 9.4 fails.
    /// </summary>
    private static bool Inside((float X0, float Y0, float X1, float Y1) a, (float X0, float Y0, float X1, float Y1) b) =>
        a.X0 >= b.X0 - 0.5f && a.Y0 >= b.Y0 - 0.5f && a.X1 <= b.X1 + 0.5f && a.Y1 <= b.Y1 + 0.5f;

    /// <summary>
    /// Turns the rectangle's origin and far edges into the corner form, so both kinds of bounds
    /// share one comparison.
    /// </summary>
    private static bool Inside((float X0, float Y0, float X1, float Y1) a, Rect b) => Inside(a, (b.X, b.Y, b.XMax, b.YMax));
}
