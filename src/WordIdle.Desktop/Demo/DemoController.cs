/*
 * Builds and runs a playable mock-up of the game's main screen. DemoController.Build creates the
 * widgets and fills the parallel lists that Start, Update and the pointer handlers index, so it
 * has to run before them. A click on a key reaches OnTile, which pays money, moves the progress
 * bar and passes the key's fragment to FillSlot; the third fragment leads to CompleteWord, and a
 * delayed ClearBoard empties the board again. The counters live in plain fields, and RefreshLabels
 * copies them to the screen. Money shortens amounts for those labels, and Sounds computes the two
 * clips from sine waves.
 */
using System.Numerics;
using WordIdle.Engine;

namespace WordIdle.Desktop.Demo;

/// <summary>Builds the demo screen and answers taps: tiles shrink on press, jump and pop on release, burst particles, fill the word board.</summary>
public sealed class DemoController : Component
{
    /// <summary>
    /// Set by DemoScene.Build straight after the component is added; Start reads its scale factor
    /// to turn canvas units into pixels.
    /// </summary>
    public Canvas Canvas = null!;

    private readonly List<RectTransform> _tiles = new();
    /// <summary>
    /// Resting position of the key at the same index in _tiles. Animations go back to this value,
    /// so a hop that is cut short cannot shift a key for good.
    /// </summary>
    private readonly List<Vector2> _tileHome = new();
    private readonly List<Text> _slotLabels = new();
    private readonly List<Image> _slotImages = new();
    private readonly List<RectTransform> _coins = new();
    private Image _band = null!;
    private Image _progress = null!;
    private Text _money = null!, _taps = null!, _level = null!, _tierLeft = null!, _tierRight = null!;
    private Image _boardPanel = null!;
    private RectTransform _collectable = null!, _upgrade = null!;
    private DemoParticles _particles = null!;
    private AudioSource _audio = null!;
    private AudioClip _tap = null!, _success = null!;
    /// <summary>
    /// _filled is the index of the next empty slot. It reaches the slot count only while
    /// _completing is true, and ClearBoard sets it back to 0.
    /// </summary>
    private int _tapCount, _filled, _level3 = 3;
    /// <summary>
    /// Money in hundredths: 120_0 is 1200, shown as $12. Whole numbers keep repeated additions
    /// exact, and the division happens only for display.
    /// </summary>
    private long _money100 = 120_0;
    /// <summary>
    /// True from the third filled slot until ClearBoard runs. It keeps OnTile from calling FillSlot
    /// while _filled is one past the last slot.
    /// </summary>
    private bool _completing;

    /// <summary>
    /// Positions below are in the 1080 by 1920 units of the safe panel. Labels that show counters
    /// are created empty here and get their first text in Start.
    /// </summary>
    public void Build(RectTransform safe)
    {
        BuildTopBar(safe);
        BuildProgress(safe);
        BuildBand(safe);
        BuildTable(safe);
        BuildWordBoard(safe);
        BuildUpgrade(safe);
        BuildKeyboard(safe);
        var fx = Ui.Fill("Particles", safe);
        _particles = fx.GameObject.AddComponent<DemoParticles>();
        _audio = GameObject.AddComponent<AudioSource>();
        _tap = Sounds.Pluck("tap", 740, 0.09f);
        _success = Sounds.Chime("success");
    }

    private void BuildTopBar(RectTransform safe)
    {
        var money = Ui.Box("MoneyPill", safe, 36, 46, 340, 96);
        Ui.Image(money, ShapeKind.RoundedRectangle, Palette.Panel, 0.5f);
        var coin = Ui.Box("Coin", money, 8, 8, 80, 80);
        var ci = Ui.Image(coin, ShapeKind.Circle, Palette.Gold);
        ci.Style.OutlineColor = Palette.GoldDark; ci.Style.OutlineWidth = 7;
        Ui.Label(coin, "$", 50, Palette.GoldDark);
        _money = Ui.Label(Ui.Box("Value", money, 104, 0, 220, 96), "", 54, Palette.White, TextAlign.Left);

        var level = Ui.Box("LevelPill", safe, 400, 52, 280, 84);
        Ui.Image(level, ShapeKind.RoundedRectangle, Palette.Panel, 0.5f);
        _level = Ui.Label(level, "", 44, Palette.White);

        for (int i = 0; i < 2; i++)
        {
            var b = Ui.Box(i == 0 ? "Settings" : "Sound", safe, 824 + i * 116, 46, 96, 96);
            var img = Ui.Image(b, ShapeKind.Circle, Palette.Panel);
            _ = img;
            Ui.Label(b, i == 0 ? "⚙" : "♪", 54, Palette.White);
        }
    }

    private void BuildProgress(RectTransform safe)
    {
        var track = Ui.Box("TierTrack", safe, 150, 196, 780, 44);
        Ui.Image(track, ShapeKind.RoundedRectangle, Palette.Panel, 0.5f);
        // The inset of 7 leaves a rim of the dark track visible around the bar.
        var fill = Ui.Fill("Fill", track, 7);
        _progress = Ui.Image(fill, ShapeKind.RoundedRectangle, Palette.Gold, 0.5f);
        _progress.Style.GradientTo = Palette.Green;
        _progress.Style.GradientHorizontal = true;
        _progress.FillAmount = 0.42f;

        for (int i = 0; i < 2; i++)
        {
            var b = Ui.Box(i == 0 ? "TierNow" : "TierNext", safe, i == 0 ? 64 : 936, 174, 88, 88);
            var img = Ui.Image(b, ShapeKind.Circle, i == 0 ? Palette.Gold : Palette.Locked);
            img.Style.BottomEdge = 0.1f; img.Style.BottomEdgeColor = new Color(0, 0, 0, 0.22f);
            var t = Ui.Label(b, "", 46, i == 0 ? Palette.Ink : Palette.White);
            if (i == 0) _tierLeft = t; else _tierRight = t;
        }
    }

    private void BuildBand(RectTransform safe)
    {
        // The frame runs from -1000 to 2080, 1000 units past both sides of the 1080 wide panel, so
        // the band still reaches the edges of a wider window.
        var frame = Ui.Box("BandFrame", safe, -1000, 292, 3080, 62);
        Ui.Image(frame, ShapeKind.Rectangle, new Color(0.03f, 0.03f, 0.12f, 0.45f));
        var band = Ui.Fill("Band", frame, 8);
        _band = Ui.Image(band, ShapeKind.Stripes, Color.FromHex("#3A356F"), 0.0f);
        _band.Style.StripeColor = Color.FromHex("#4A4588");
        _band.Style.StripeWidth = 0.55f;
        for (int i = 0; i < 3; i++)
        {
            // The x of 1000 is a starting value that Update replaces every frame; the y set here
            // is kept.
            var c = Ui.Box("BandCoin", frame, 1000, 3, 56, 56);
            var img = Ui.Image(c, ShapeKind.Circle, Palette.Gold);
            img.Style.OutlineColor = Palette.GoldDark; img.Style.OutlineWidth = 5;
            Ui.Label(c, "$", 34, Palette.GoldDark);
            _coins.Add(c);
        }
    }

    private void BuildTable(RectTransform safe)
    {
        string[] prices = ["", "", "80", "", "640", "1.2K"];
        for (int i = 0; i < 6; i++)
        {
            // Places fill row by row, three to a row: i = 4 gives column 1, row 1, so x = 390 and
            // y = 670.
            int col = i % 3, row = i / 3;
            var place = Ui.Box("Place" + i, safe, 60 + col * 330, 400 + row * 270, 300, 240);
            // An empty price marks an open place. Indexes 2, 4 and 5 have prices, so those get the
            // fainter well and a lock.
            bool locked = prices[i].Length > 0;
            var well = Ui.Image(place, ShapeKind.RoundedRectangle, locked ? new Color(0.02f, 0.03f, 0.12f, 0.14f) : Palette.Well, 0.16f);
            well.Style.OutlineColor = new Color(1, 1, 1, locked ? 0.06f : 0.1f);
            well.Style.OutlineWidth = 4;
            if (locked) BuildLock(place, prices[i]);
        }
        // A finished board waiting to be collected, on the first place.
        var board = Ui.Box("Board", safe, 80, 440, 260, 160);
        var bi = Ui.Image(board, ShapeKind.RoundedRectangle, Color.FromHex("#5B4CC4"), 0.16f);
        bi.Style.BottomEdge = 0.1f; bi.Style.ShadowOffset = 8;
        string[] parts = ["BR", "USH"];
        // The tiles start at x 20 and 136 and are 104 wide, which leaves 20 units free at both
        // ends of the 260 wide board.
        for (int k = 0; k < 2; k++)
        {
            var t = Ui.Box("Tile", board, 20 + k * 116, 34, 104, 84);
            var ti = Ui.Image(t, ShapeKind.RoundedRectangle, Palette.Cream, 0.2f);
            ti.Style.BottomEdge = 0.12f; ti.Style.BottomEdgeColor = Palette.Edge;
            Ui.Label(t, parts[k], 40, Palette.Ink, inset: 6);
        }
        // Kept because Update pulses the scale of this board.
        _collectable = board;

        var earner = Ui.Box("Board2", safe, 410, 440, 260, 160);
        var ei = Ui.Image(earner, ShapeKind.RoundedRectangle, Color.FromHex("#2F8F7A"), 0.16f);
        ei.Style.BottomEdge = 0.1f; ei.Style.ShadowOffset = 8;
        Ui.Label(Ui.Box("Word", earner, 0, 20, 260, 70), "PASTE", 50, Palette.White);
        Ui.Label(Ui.Box("Rate", earner, 0, 88, 260, 50), "+$12/s", 36, Palette.Gold);
    }

    private static void BuildLock(RectTransform place, string price)
    {
        // The lock is two shapes: a clear rectangle whose outline forms the shackle, from y 46 to
        // 116, and a solid body starting at y 86 that overlaps its lower 30 units.
        var shackle = Ui.Box("Shackle", place, 120, 46, 60, 70);
        var si = Ui.Image(shackle, ShapeKind.RoundedRectangle, Color.Clear, 0.5f);
        si.Style.OutlineColor = Palette.Locked; si.Style.OutlineWidth = 11;
        var body = Ui.Box("Lock", place, 104, 86, 92, 74);
        var bi = Ui.Image(body, ShapeKind.RoundedRectangle, Palette.Locked, 0.22f);
        bi.Style.BottomEdge = 0.14f; bi.Style.BottomEdgeColor = new Color(0, 0, 0, 0.25f);
        var pill = Ui.Box("Price", place, 80, 172, 140, 50);
        Ui.Image(pill, ShapeKind.RoundedRectangle, new Color(0, 0, 0, 0.25f), 0.5f);
        Ui.Label(pill, "$" + price, 34, Palette.Gold);
    }

    private void BuildWordBoard(RectTransform safe)
    {
        var panel = Ui.Box("WordBoard", safe, 90, 960, 900, 220);
        _boardPanel = Ui.Image(panel, ShapeKind.RoundedRectangle, Palette.Panel, 0.14f);
        for (int i = 0; i < 3; i++)
        {
            // Slots start at 42, 324 and 606. With a width of 252 that gives gaps of 30 and equal
            // margins of 42 inside the 900 wide panel.
            var slot = Ui.Box("Slot" + i, panel, 42 + i * 282, 30, 252, 160);
            var img = Ui.Image(slot, ShapeKind.RoundedRectangle, Color.Clear, 0.18f);
            img.Style.OutlineColor = new Color(1, 1, 1, 0.28f);
            img.Style.OutlineWidth = 6;
            // The edge colour is set once here; FillSlot and ClearBoard switch the edge on and off
            // through BottomEdge alone.
            img.Style.BottomEdgeColor = Palette.Edge;
            _slotImages.Add(img);
            _slotLabels.Add(Ui.Label(slot, Fragments(i), 70, new Color(1, 1, 1, 0.22f), inset: 12));
        }
    }

    /// <summary>
    /// Hint text for slot i, taken from every second fragment: slots 0, 1 and 2 give indexes 0, 2
    /// and 4, so TOO, BR and PA. The remainder keeps the index inside the array. ClearBoard uses it
    /// to bring the hints back.
    /// </summary>
    private static string Fragments(int i) => DemoScene.Fragments[i * 2 % DemoScene.Fragments.Length];

    private void BuildUpgrade(RectTransform safe)
    {
        var b = Ui.Box("Upgrade", safe, 250, 1232, 580, 128);
        var img = Ui.Image(b, ShapeKind.RoundedRectangle, Palette.Orange, 0.5f);
        img.Style.BottomEdge = 0.13f; img.Style.BottomEdgeColor = new Color(0.5f, 0.15f, 0, 0.45f);
        img.Style.ShadowOffset = 10;
        b.GameObject.AddComponent<Button>().OnClick.AddListener(OnUpgrade);
        _upgrade = b;
        Ui.Label(Ui.Box("Title", b, 0, 10, 580, 70), "UPGRADE", 54, Palette.White);
        Ui.Label(Ui.Box("Price", b, 0, 68, 580, 44), "$250", 36, Color.FromHex("#FFE9B0"));
        // The tap counter hangs on the panel and not on the button, so it stays still when
        // OnUpgrade punches the button's scale.
        _taps = Ui.Label(Ui.Box("Taps", safe, 0, 1380, 1080, 50), "", 38, new Color(1, 1, 1, 0.6f));
    }

    /// <summary>
    /// Makes one key per entry of DemoScene.Fragments, three to a row, and wires its pointer
    /// events. _tiles, _tileHome and Fragments share the same index, so they must keep the same
    /// order.
    /// </summary>
    private void BuildKeyboard(RectTransform safe)
    {
        var tray = Ui.Box("Keyboard", safe, 30, 1446, 1020, 446);
        Ui.Image(tray, ShapeKind.RoundedRectangle, Palette.Panel, 0.08f);
        for (int i = 0; i < DemoScene.Fragments.Length; i++)
        {
            int col = i % 3, row = i / 3;
            var key = Ui.Box("Key " + DemoScene.Fragments[i], safe, 60 + col * 330, 1474 + row * 206, 300, 184);
            var img = Ui.Image(key, ShapeKind.RoundedRectangle, Palette.Cream, 0.2f);
            img.Style.BottomEdge = 0.12f;
            img.Style.BottomEdgeColor = Palette.Edge;
            img.Style.ShadowOffset = 9;
            // The text box is 160 high on a key of 184, which lifts its centre 12 units above the
            // key's centre, away from the darker bottom edge.
            Ui.Label(Ui.Box("Text", key, 0, 0, 300, 160), DemoScene.Fragments[i], 84, Palette.Ink, inset: 14);
            _tiles.Add(key);
            // Has to be read before an animation moves the key, because it becomes the position
            // that Press and JumpAndPop restore.
            _tileHome.Add(key.AnchoredPosition);
            // The lambdas need their own copy. A for loop has a single i, so without the copy all
            // handlers would see its final value, one past the last key.
            int index = i;
            var trigger = key.GameObject.AddComponent<EventTrigger>();
            trigger.AddListener(EventTriggerType.PointerDown, _ => Press(index));
            trigger.AddListener(EventTriggerType.PointerUp, _ => Release(index));
            trigger.AddListener(EventTriggerType.PointerClick, _ => OnTile(index));
        }
    }

    protected override void Start()
    {
        // Gives the counter labels their first text; until now they are empty.
        RefreshLabels();
        // Where each key sits in window pixels (top-left origin), for tools that click them.
        var screen = World.ScreenSize;
        float sf = Canvas.ScaleFactor;
        for (int i = 0; i < _tiles.Count; i++)
        {
            // M31 and M32 are the translation in canvas units, with y pointing up. ScaleFactor
            // turns them into pixels, and subtracting from the screen height moves the origin to
            // the top: a scaled y of 200 in a 960 high window is logged as 760.
            var m = _tiles[i].CanvasMatrix;
            Log.Info($"demo tile {DemoScene.Fragments[i]} at {MathF.Round(m.M31 * sf)},{MathF.Round(screen.Y - m.M32 * sf)}");
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime, t = Time.TimeSinceStart;
        var s = _band.Style;
        // The remainder keeps the offset below 1, so it does not grow over a long run. At 0.9 per
        // second a full cycle takes about 1.1 seconds.
        s.StripeOffset = (s.StripeOffset + dt * 0.9f) % 1f;
        for (int i = 0; i < _coins.Count; i++)
        {
            // Coins travel at 110 units per second over a loop of 1240, starting 380 apart. In
            // frame units x runs from 920 to 2160, which is -80 to 1160 on the panel because the
            // frame begins at -1000. The jump back therefore happens outside the panel's 1080
            // width.
            float x = 1000 + ((t * 110f + i * 380f) % 1240f) - 80f;
            _coins[i].AnchoredPosition = new Vector2(x, _coins[i].AnchoredPosition.Y);
        }
        // The collectable board bobs gently so the player knows to tap it.
        _collectable.LocalScale = new Vector3(1 + 0.025f * MathF.Sin(t * 4f), 1 + 0.025f * MathF.Sin(t * 4f), 1);
    }

    /// <summary>
    /// Stops a hop that is still running and puts the key back home first, since a stopped hop
    /// would otherwise leave it in mid-air while it shrinks.
    /// </summary>
    private void Press(int i)
    {
        var rt = _tiles[i];
        rt.DOKill();
        rt.AnchoredPosition = _tileHome[i];
        rt.DOScale(0.92f, 0.05f);
    }

    private void Release(int i)
    {
        // Settles the key back when the pointer slid off; a click that follows replaces this with the hop.
        _tiles[i].DOScale(1f, 0.12f).SetEase(Ease.OutBack);
    }

    /// <summary>
    /// Handles a full click. Money, particles, sound and progress respond to every click, but a
    /// slot is filled only when no finished word is being shown.
    /// </summary>
    private void OnTile(int i)
    {
        _tapCount++;
        // 500 hundredths, so a tap pays $5.
        _money100 += 500;
        JumpAndPop(_tiles[i], _tileHome[i]);
        var m = _tiles[i].CanvasMatrix;
        _particles.Burst(new Vector2(m.M31, m.M32), 16);
        _audio.PlayOneShot(_tap, 0.6f);
        // The bar starts at 0.42, so 14 taps bring it to 0.98 and the 15th passes 1. It then
        // restarts at 0.08 and the level goes up by one.
        _progress.FillAmount = _progress.FillAmount + 0.04f;
        if (_progress.FillAmount >= 1f) { _progress.FillAmount = 0.08f; _level3++; }
        if (!_completing) FillSlot(DemoScene.Fragments[i]);
        RefreshLabels();
    }

    /// <summary>
    /// Puts a fragment in the next empty slot. Needs _filled to be below the slot count, which the
    /// _completing check in OnTile ensures.
    /// </summary>
    private void FillSlot(string fragment)
    {
        var img = _slotImages[_filled];
        img.Style.Color = Palette.Cream;
        // A null outline removes the faint frame of the empty slot; ClearBoard sets it again.
        img.Style.OutlineColor = null;
        img.Style.BottomEdge = 0.12f;
        var label = _slotLabels[_filled];
        label.Value = fragment;
        label.Color = Palette.Ink;
        var slot = img.RectTransform;
        // Ends a pop left over from the previous round before the scale is set to 0.6, so two
        // animations do not fight over the same slot.
        slot.DOKill();
        slot.LocalScale = new Vector3(0.6f, 0.6f, 1);
        slot.DOScale(1f, 0.28f).SetEase(Ease.OutBack);
        _filled++;
        if (_filled == _slotImages.Count) CompleteWord();
    }

    /// <summary>
    /// Runs when the last slot is filled, whichever fragments were chosen. Setting the flag first
    /// shuts out further fills until ClearBoard has run.
    /// </summary>
    private void CompleteWord()
    {
        _completing = true;
        _boardPanel.DOColor(new Color(0.27f, 0.77f, 0.42f, 0.55f), 0.12f);
        _boardPanel.RectTransform.DOPunchScale(new Vector3(0.06f, 0.06f, 0), 0.35f, 6);
        _audio.PlayOneShot(_success, 0.5f);
        var m = _boardPanel.RectTransform.CanvasMatrix;
        _particles.Burst(new Vector2(m.M31, m.M32), 28);
        // Adds a $25 bonus on top of the $5 that OnTile has already added for this tap.
        _money100 += 2500;
        RefreshLabels();
        // The 0.7 second wait outlasts the 0.12 second colour change and the 0.35 second punch, so
        // both finish before the board is cleared.
        Tween.DelayedCall(0.7f, ClearBoard);
    }

    /// <summary>
    /// Restores the look that BuildWordBoard gave the slots. The values are repeated there, so a
    /// change to the empty look must be made in both places. Resetting _filled and the flag reopens
    /// the board to FillSlot.
    /// </summary>
    private void ClearBoard()
    {
        for (int i = 0; i < _slotImages.Count; i++)
        {
            var img = _slotImages[i];
            img.Style.Color = Color.Clear;
            img.Style.OutlineColor = new Color(1, 1, 1, 0.28f);
            img.Style.BottomEdge = 0;
            _slotLabels[i].Value = Fragments(i);
            _slotLabels[i].Color = new Color(1, 1, 1, 0.22f);
        }
        _boardPanel.DOColor(Palette.Panel, 0.2f);
        _filled = 0;
        _completing = false;
    }

    private void OnUpgrade()
    {
        // Passing true completes a running punch instead of freezing it halfway, so fast clicks
        // start from the resting scale and do not add up.
        _upgrade.DOKill(true);
        _upgrade.DOPunchScale(new Vector3(0.08f, 0.08f, 0), 0.3f, 7);
        _audio.PlayOneShot(_tap, 0.5f);
        var m = _upgrade.CanvasMatrix;
        _particles.Burst(new Vector2(m.M31, m.M32), 12);
    }

    private void RefreshLabels()
    {
        // Dividing by 100.0 gives a double, so the fraction survives until Money.Format rounds it
        // down.
        _money.Value = Money.Format(_money100 / 100.0);
        _level.Value = "LEVEL " + _level3;
        _tierLeft.Value = _level3.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _tierRight.Value = (_level3 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _taps.Value = _tapCount == 0 ? "TAP THE KEYS!" : _tapCount == 1 ? "1 TAP" : $"{_tapCount} TAPS";
    }

    /// <summary>The key hops once and pops back to full size (out-back), all within a third of a second.</summary>
    private static void JumpAndPop(RectTransform rt, Vector2 home)
    {
        // Clears the settle animation begun by Release and an earlier hop. The position is reset
        // next because a stopped hop may have left the key off its home.
        rt.DOKill();
        rt.AnchoredPosition = home;
        rt.DOJumpAnchorPos(home, 46, 1, 0.32f);
        // Grow and settle take 0.09 + 0.22 = 0.31 seconds, so the pop ends just before the 0.32
        // second jump.
        var pop = Tween.Sequence()
            .Append(rt.DOScale(1.12f, 0.09f).SetEase(Ease.OutQuad))
            .Append(rt.DOScale(1f, 0.22f).SetEase(Ease.OutBack));
        // Ties the sequence to the key so that the next DOKill on the key finds and stops it too.
        pop.SetTarget(rt);
    }
}

public static class Money
{
    /// <summary>"$950", "$1.2K", "$3.4M".</summary>
    public static string Format(double v)
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        // Small amounts lose their fraction: 12.99 becomes $12.
        if (v < 1000) return "$" + Math.Floor(v).ToString(ci);
        string[] units = ["K", "M", "B", "T"];
        // -1 means no unit yet. An amount that gets this far is at least 1000, so the loop runs at
        // least once and u is a valid index afterwards.
        int u = -1;
        // 1234567 becomes 1234.567 with K, then 1.234567 with M, giving $1.2M. The loop stops at
        // T, so larger values just get more digits: 5e15 gives $5000T.
        while (v >= 1000 && u < units.Length - 1) { v /= 1000; u++; }
        // Cuts to one decimal instead of rounding, so the label does not show more than the player
        // has: 1999 gives $1.9K, not $2K.
        return "$" + (Math.Floor(v * 10) / 10).ToString("0.#", ci) + units[u];
    }
}

/// <summary>Short synthesised sounds, so the demo proves the audio path without asset files.</summary>
public static class Sounds
{
    /// <summary>
    /// A sine wave that fades exponentially. After the tap's 0.09 seconds it is down to about 3
    /// percent, so the clip can end without an audible cut. The peak of 0.8 stays inside the -1 to
    /// 1 sample range.
    /// </summary>
    public static AudioClip Pluck(string name, float freq, float seconds, int rate = 44100)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            s[i] = MathF.Sin(2 * MathF.PI * freq * t) * MathF.Exp(-t * 38f) * 0.8f;
        }
        return new AudioClip(name, s, rate);
    }

    /// <summary>
    /// Mixes three fading notes that enter one after another and ring together to the end of the
    /// half second. At 0.3 each their sum cannot pass 0.9, so the mix does not clip.
    /// </summary>
    public static AudioClip Chime(string name, int rate = 44100)
    {
        float[] notes = [659.25f, 830.6f, 987.8f];
        var s = new float[(int)(0.5f * rate)];
        for (int n = 0; n < notes.Length; n++)
        {
            // At 44100 samples per second the notes begin at samples 0, 3087 and 6174.
            int start = (int)(n * 0.07f * rate);
            for (int i = start; i < s.Length; i++)
            {
                // Time counts from the note's own start, so its wave begins at zero and its fade
                // at full strength.
                float t = (i - start) / (float)rate;
                s[i] += MathF.Sin(2 * MathF.PI * notes[n] * t) * MathF.Exp(-t * 7f) * 0.3f;
            }
        }
        return new AudioClip(name, s, rate);
    }
}
