/*
 * Runs the shell tests on a headless engine host with a preference folder on disk and, after
 * BuildUi, a scene put together by hand. The constructor opens the host and installs the recording
 * analytics in the static AnalyticsManager.Publisher. BuildUi fills the public scene fields, which
 * are null before it, and only then activates the manager so that set-up sees a complete scene.
 * Restart swaps in a new host over the same folder, and Dispose closes the host before it deletes
 * that folder.
 */
using System.Numerics;
using Sarn.Kett.Analytics;
using Sarn.Kett.SceneManagement;
using Sarn.Kett.UI;
using Sarn.Kett.UI.Currency;
using Sarn.Kett.UI.InGame;
using Sarn.Kett.Utilities;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Shell;

/// <summary>Records what the publisher's analytics SDK is told, one line per call.</summary>
internal sealed class PublisherLog : IPublisherAnalytics
{
    /// <summary>
    /// Both lists grow together in Add, so entry i of Parameters belongs to entry i of Calls.
    /// Custom events put null there to keep the indices in step.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<IReadOnlyDictionary<string, object>?> Parameters = new();

    private void Add(string call, IReadOnlyDictionary<string, object>? p) { Calls.Add(call); Parameters.Add(p); }
    public void LevelStarted(int level, IReadOnlyDictionary<string, object>? p) => Add($"start {level}", p);
    public void LevelCompleted(int level, IReadOnlyDictionary<string, object>? p) => Add($"complete {level}", p);
    public void LevelFailed(int level, IReadOnlyDictionary<string, object>? p) => Add($"fail {level}", p);
    public void CustomEvent(string type, int level) => Add($"custom {type} {level}", null);
}

/// <summary>
/// A headless world with a real preference store in a temporary folder and, on request, a minimal
/// game-scene UI laid out by the scene contract: the named children, the panels' canvases, a pooler.
/// </summary>
internal sealed class ShellWorld : IDisposable
{
    /// <summary>
    /// Kept for the whole life of the object: Restart reopens this folder and Dispose deletes it,
    /// even when the caller supplied it.
    /// </summary>
    private readonly string _dir;
    public HeadlessHost Host { get; private set; }
    public readonly PublisherLog Publisher = new();

    public ObjectPooler Pooler = null!;
    public UIManager Manager = null!;
    public InGameUI InGame = null!;
    public CurrencyUI Currency = null!;
    public SettingsUI Settings = null!;
    public FillBar Bar = null!;
    public Image BarImage = null!;
    public Text LevelText = null!, MoneyText = null!;
    public EventTrigger TapArea = null!;
    public Button ContinueButton = null!, RetryButton = null!;
    public Transform CoinIcon = null!;
    public MoneyIconGroup IconGroup = null!;
    public readonly List<MoneyIconAnimations> GroupIcons = new();
    public SwitchButton SoundSwitch = null!;

    public ShellWorld(string? dir = null)
    {
        // A fresh GUID in the name keeps worlds from reading each other's stored preferences. A
        // test passes its own folder when it wants to start from existing data.
        _dir = dir ?? Path.Combine(Path.GetTempPath(), "wordidle-shell-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(dataPath: _dir, seed: 7);
        AnalyticsManager.Publisher = Publisher;
    }

    public World World => Host.World;

    /// <summary>Starts a second run on the same data folder (the store is closed and reopened).</summary>
    public void Restart()
    {
        // The old host must be closed first because both use the same folder. The scene is not
        // rebuilt here: the UI fields still point at the old host's objects until BuildUi is
        // called again.
        Host.Dispose();
        Host = new HeadlessHost(dataPath: _dir, seed: 7);
    }

    public void Dispose()
    {
        // The host goes first so that it no longer holds files in the folder. A folder that is
        // missing or still locked is ignored, so clean-up can't fail a test that has passed.
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Reads the current Host on each access, so after Restart it lists the warnings of the new
    /// run.
    /// </summary>
    public IEnumerable<string> Warnings => Host.Log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    // ---------------- the scene ----------------

    private static RectTransform Ui(string name, Transform parent, bool stretch = false)
    {
        var rt = (RectTransform)GameObject.CreateUi(name, parent).Transform;
        // Anchors at the parent's two opposite corners with no extra size make the rectangle fill
        // its parent.
        if (stretch) { rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero; }
        return rt;
    }

    private static Button ButtonIn(Transform parent, string name)
    {
        var rt = Ui(name, parent);
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject.AddComponent<Button>();
    }

    /// <summary>Builds the UI with the manager inactive, lets the test adjust it, then activates it (the set-up runs).</summary>
    public ShellWorld BuildUi(Action<ShellWorld>? beforeActivate = null, bool withCamera = true)
    {
        if (withCamera)
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
        }
        Pooler = new GameObject("ObjectPooler").AddComponent<ObjectPooler>();

        var managerGo = new GameObject("UIManager");
        // Everything under this object stays inactive while it is being built, so components added
        // below don't set themselves up with references still missing. The camera and the pooler
        // stand outside it and are live at once.
        managerGo.SetActive(false);
        Manager = managerGo.AddComponent<UIManager>();
        var root = GameObject.CreateUi("Canvas", managerGo.Transform);
        root.AddComponent<Canvas>();

        // in-game panel
        var inGame = Ui("InGameUI", root.Transform, stretch: true);
        inGame.GameObject.AddComponent<Canvas>();
        InGame = inGame.GameObject.AddComponent<InGameUI>();
        // The inner call makes the bar and the outer one puts the label under it, giving the path
        // LevelBar/Label.
        LevelText = Ui("Label", Ui("LevelBar", inGame)).GameObject.AddComponent<Text>();
        var tap = Ui("FullscreenTapToStart", inGame, stretch: true);
        // Clear colour keeps the full-screen tap area invisible while it still has a graphic.
        tap.GameObject.AddComponent<Image>().Color = Color.Clear;
        TapArea = tap.GameObject.AddComponent<EventTrigger>();
        var success = Ui("FullscreenSuccess", inGame, stretch: true);
        ContinueButton = ButtonIn(success, "Continue");
        var fail = Ui("FullscreenFail", inGame, stretch: true);
        RetryButton = ButtonIn(fail, "Retry");
        var bar = Ui("TierBar", inGame);
        BarImage = Ui("Fill", bar).GameObject.AddComponent<Image>();
        Bar = bar.GameObject.AddComponent<FillBar>();
        Bar.fillImage = BarImage;
        Bar.textLeft = Ui("Left", bar).GameObject.AddComponent<Text>();
        Bar.textRight = Ui("Right", bar).GameObject.AddComponent<Text>();
        Bar.textTierPanel = Ui("Tier", bar).GameObject.AddComponent<Text>();

        // money counter
        var currency = Ui("CurrencyUI", root.Transform, stretch: true);
        currency.GameObject.AddComponent<Canvas>();
        Currency = currency.GameObject.AddComponent<CurrencyUI>();
        MoneyText = Ui("Label", Ui("PlayerMoney", currency)).GameObject.AddComponent<Text>();
        CoinIcon = Ui("CoinIcon", currency);
        ((RectTransform)CoinIcon).AnchoredPosition = new Vector2(-400, 900);
        Currency.target = CoinIcon;
        // The template's name is also the pool key that ActivePoolIcons looks up, so the two must
        // change together.
        Currency.moneyIconTemplate = Prefab.CreateTemplate("MoneyIcon", p =>
        {
            var go = GameObject.CreateUi("MoneyIcon", p);
            go.AddComponent<Image>();
            return go;
        });
        var group = Ui("Icons", currency);
        IconGroup = group.GameObject.AddComponent<MoneyIconGroup>();
        IconGroup.target = CoinIcon;
        // The icons sit at x = 0, 40 and 80 on one row. Each is switched off only after its
        // component is added, and GroupIcons keeps them in child order.
        for (int i = 0; i < 3; i++)
        {
            var icon = Ui("Icon" + i, group);
            ((RectTransform)icon).AnchoredPosition = new Vector2(i * 40, -200);
            icon.GameObject.AddComponent<Image>();
            GroupIcons.Add(icon.GameObject.AddComponent<MoneyIconAnimations>());
            icon.GameObject.SetActive(false);
        }

        // settings panel (hidden until focused)
        var settings = Ui("SettingsUI", root.Transform, stretch: true);
        // Only the canvas is disabled, not the object, so SettingsUI is still activated with the
        // manager while the panel stays unseen.
        settings.GameObject.AddComponent<Canvas>().Enabled = false;
        Settings = settings.GameObject.AddComponent<SettingsUI>();
        // The button that opens the settings belongs to the in-game panel, since the settings
        // panel itself is hidden at that moment.
        Settings.settingsButton = ButtonIn(inGame, "SettingsButton");
        Settings.closeButton = ButtonIn(settings, "Close");
        Settings.soundSwitch = SoundSwitch = MakeSwitch(settings, "Sound");
        Settings.vibrationSwitch = MakeSwitch(settings, "Vibration");

        // The currency panel is given to the manager but not listed as focusable; only the in-game
        // and settings panels are.
        Manager.inGameUI = InGame;
        Manager.currencyUI = Currency;
        Manager.settingsUI = Settings;
        Manager.focusablePanels.Add(InGame);
        Manager.focusablePanels.Add(Settings);

        // All fields are filled by now and no set-up under the manager has run, so this is where a
        // test can change or remove a reference and see how set-up copes.
        beforeActivate?.Invoke(this);
        managerGo.SetActive(true);
        return this;
    }

    private static SwitchButton MakeSwitch(Transform parent, string name)
    {
        var row = Ui(name, parent);
        var sw = row.GameObject.AddComponent<SwitchButton>();
        sw.toggleButton = ButtonIn(row, "Track");
        sw.greenOverlay = Ui("Green", row).GameObject;
        sw.toggleCircle = Ui("Knob", row);
        sw.circleOffPos = Ui("Off", row);
        sw.circleOffPos.AnchoredPosition = new Vector2(-50, 0);
        sw.circleOnPos = Ui("On", row);
        sw.circleOnPos.AnchoredPosition = new Vector2(50, 0);
        // The knob starts at the same place as the On marker, 50 to the right, so the switch
        // begins in its on position.
        sw.toggleCircle.AnchoredPosition = new Vector2(50, 0);
        return sw;
    }

    /// <summary>The pooled money icons that are out (active) right now.</summary>
    public int ActivePoolIcons() => Pooler.PoolDictionary["MoneyIcon"].Count(o => o.ActiveSelf);
}
