/*
 * Subscribes to the plug-in's dialog event while enabled and turns each unanswered dialog into a
 * card built on its own canvas. Showing a dialog builds the canvas if none is alive, fills in the
 * texts, then disables the input manager. A button press goes back to the dialog object, and the
 * card is torn down unless that call has shown a dialog again. The dialog field links these steps:
 * it is set on show and cleared before the answer is passed on. Input held here is given back on
 * close or when the component is destroyed.
 */
using System.Numerics;
using System.Text;
using _Main.Scripts.Managers;
using QuarlSDK;
using WordIdle.Engine;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>
    /// The SDK's consent dialog as an in-game modal: a card over a dimmed screen with the dialog's header and
    /// text, TERMS and PRIVACY links and the OK button. It opens when the desktop plug-in shows a dialog and
    /// goes away after OK; a link reopens the dialog, which the card then shows again. While it is open the
    /// game's keys take no taps.
    /// </summary>
    public sealed class ConsentDialogView : Component
    {
        public const string CANVAS_NAME = "ConsentDialog";
        /// <summary>Above every panel of the game.</summary>
        public const int SORT_ORDER = 1000;
        public const float CARD_W = 920, CARD_H = 1180;
        /// <summary>
        /// A full line of 28 characters at 46 units and about 0.62 em takes some 799 units, just
        /// inside the 800 (CARD_W - 120) given to each line, so a larger font needs a smaller
        /// CONTENT_CHARS.
        /// </summary>
        public const float CONTENT_FONT = 46, CONTENT_LINE = 64;
        /// <summary>Characters per line of the text at <see cref="CONTENT_FONT"/> on the card (bold glyphs ≈ 0.62 em).</summary>
        public const int CONTENT_CHARS = 28;
        /// <summary>
        /// Nine lines start at y = 320 and step down by 64, so the last is centred at -192 and ends
        /// at -221, just above the link buttons, whose top edge is at -240. A tenth line would run
        /// into them.
        /// </summary>
        public const int CONTENT_MAX_LINES = 9;

        /// <summary>
        /// Read only in OnEnable, so it has to be set before the component is enabled; a later
        /// change takes effect at the next enable.
        /// </summary>
        public DesktopQuarlPlugin? plugin;

        /// <summary>
        /// The instance actually subscribed to, kept apart from the public field so that OnDisable
        /// detaches from the right one even if that field was reassigned.
        /// </summary>
        private DesktopQuarlPlugin? _subscribed;
        private Action<QuarlConsentDialog>? _onShown;
        /// <summary>
        /// Null means no dialog is waiting for an answer. Answer also relies on this to tell
        /// whether a press brought a dialog back.
        /// </summary>
        private QuarlConsentDialog? _dialog;
        /// <summary>
        /// Set only when this view did the disabling, so an input manager that was already off is
        /// not switched on by the release.
        /// </summary>
        private InputManager? _heldInput;

        public Canvas? Canvas { get; private set; }
        public RectTransform? Card { get; private set; }
        public Text? Header { get; private set; }
        public readonly List<Text> ContentLines = new();
        public Button? TermsButton { get; private set; }
        public Button? PrivacyButton { get; private set; }
        public Button? OkButton { get; private set; }

        /// <summary>The dialog on screen, if any.</summary>
        public QuarlConsentDialog? Dialog => _dialog;
        public bool IsShown => _dialog is not null && Canvas is not null && IsAlive(Canvas);

        protected override void OnEnable()
        {
            if (plugin is null) return;
            _onShown ??= Show;
            _subscribed = plugin;
            _subscribed.ConsentDialogShown += _onShown;
            // A dialog raised before the subscription would send no further event, so one still
            // pending is picked up here.
            if (plugin.PendingConsentDialog is { IsAnswered: false } pending) Show(pending);
        }

        protected override void OnDisable()
        {
            if (_subscribed is not null && _onShown is not null) _subscribed.ConsentDialogShown -= _onShown;
            _subscribed = null;
        }

        /// <summary>
        /// If the component goes away with the card open, Close does not run, and without this the
        /// input manager would stay disabled.
        /// </summary>
        protected override void OnDestroy() => ReleaseInput();

        /// <summary>Puts <paramref name="dialog"/> on screen (replacing the texts of one already shown).</summary>
        public void Show(QuarlConsentDialog dialog)
        {
            if (dialog.IsAnswered) return;
            _dialog = dialog;
            // A live canvas is reused, so a dialog reopened by a link changes texts in place
            // without replaying the opening animation.
            if (Canvas is null || !IsAlive(Canvas)) Build();
            Fill(dialog);
            HoldInput();
        }

        public void PressTerms() => Answer(0);
        public void PressPrivacy() => Answer(1);
        public void PressOk() => Answer(2);

        private void Answer(int which)
        {
            // The field is cleared before the press is passed on, because Show may run inside that
            // call and set it again; clearing it afterwards would wipe the reopened dialog and
            // close its card. It also makes a second press on an answered dialog do nothing.
            var d = _dialog;
            if (d is null) return;
            _dialog = null;
            switch (which)
            {
                case 0: d.PressTerms(); break;
                case 1: d.PressPrivacy(); break;
                default: d.PressOk(); break;
            }
            // A link shows the dialog again while the press is answered; only then does the card stay.
            if (_dialog is null) Close();
        }

        /// <summary>
        /// Drops every reference into the destroyed canvas, so the next Show builds a new card, and
        /// hands the input back last.
        /// </summary>
        private void Close()
        {
            if (Canvas is not null && IsAlive(Canvas))
            {
                Canvas.Transform.DOKill();
                Destroy(Canvas.GameObject);
            }
            Canvas = null;
            Card = null;
            Header = null;
            ContentLines.Clear();
            TermsButton = PrivacyButton = OkButton = null;
            ReleaseInput();
        }

        // The keys are hit by ray casts, which a modal canvas does not stop; the tap areas are held instead.
        private void HoldInput()
        {
            // Show can run again while the card is open. Returning here keeps the first hold,
            // whereas a destroyed manager is passed over and a new one looked up.
            if (_heldInput is not null && IsAlive(_heldInput)) return;
            var input = World.FindFirstObjectByType<InputManager>();
            if (input is null || !input.Enabled) return;
            input.Enabled = false;
            _heldInput = input;
        }

        private void ReleaseInput()
        {
            if (_heldInput is not null && IsAlive(_heldInput)) _heldInput.Enabled = true;
            _heldInput = null;
        }

        // ---------------- building ----------------

        private void Build()
        {
            var canvas = Canvas = SceneKit.Canvas(CANVAS_NAME, SORT_ORDER, Transform);
            var root = canvas.Transform;
            // Created before the card so that it lies behind it, and takes ray casts so that
            // presses beside the card do not reach UI below.
            Img(Stretch("Dim", root), ShapeKind.Rectangle, Palette.Dim, 0, raycast: true);

            // Positions on the card are offsets from its centre with y upwards: the edges are at
            // ±590, so the header sits at 470 and the OK button at -460.
            var card = Card = Centered("Card", root, 0, 0, CARD_W, CARD_H);
            var cardImg = Img(card, ShapeKind.RoundedRectangle, Palette.Cream, 0.08f, raycast: true);
            cardImg.Style.BottomEdge = 0.025f;
            cardImg.Style.BottomEdgeColor = Palette.CreamShade;

            Header = Txt(Centered("Header", card, 0, CARD_H / 2 - 120, CARD_W - 120, 110), "", 78, Palette.Ink);
            Img(Centered("Rule", card, 0, CARD_H / 2 - 200, CARD_W - 160, 6), ShapeKind.RoundedRectangle, Palette.CreamShade, 0.5f);

            TermsButton = MakeButton(card, "TermsButton", -215, -300, 390, 120, Palette.Locked, Palette.Ink.WithAlpha(0.35f), 44, out _);
            TermsButton.OnClick.AddListener(PressTerms);
            PrivacyButton = MakeButton(card, "PrivacyButton", 215, -300, 390, 120, Palette.Locked, Palette.Ink.WithAlpha(0.35f), 44, out _);
            PrivacyButton.OnClick.AddListener(PressPrivacy);
            OkButton = MakeButton(card, "OkButton", 0, -460, 560, 150, Palette.Green, Palette.GreenDeep, 64, out _);
            OkButton.OnClick.AddListener(PressOk);

            card.LocalScale = new Vector3(0.85f);
            card.DOScale(1f, 0.22f).SetEase(Ease.OutBack).SetUpdate(true);
        }

        /// <summary>
        /// Needs a built card. The text lines are recreated each time because their number varies
        /// with the content, while header and buttons only get new values.
        /// </summary>
        private void Fill(QuarlConsentDialog d)
        {
            Header!.Value = d.Header;
            foreach (var line in ContentLines) Destroy(line.GameObject);
            ContentLines.Clear();
            var lines = WrapLines(d.Content, CONTENT_CHARS, CONTENT_MAX_LINES);
            float top = CARD_H / 2 - 270;
            for (int i = 0; i < lines.Count; i++)
            {
                var rt = Centered("Line" + i, Card!, 0, top - i * CONTENT_LINE, CARD_W - 120, CONTENT_LINE - 6);
                ContentLines.Add(Txt(rt, lines[i], CONTENT_FONT, Palette.Ink));
            }
            SetLabel(TermsButton!, d.TosText, "TERMS");
            SetLabel(PrivacyButton!, d.PpText, "PRIVACY");
            SetLabel(OkButton!, d.OkText, "OK");
        }

        private static void SetLabel(Button b, string text, string fallback)
        {
            // Finds the label MakeButton created under the button; a blank text from the dialog
            // gives way to the fallback, so no button is left unlabelled.
            var label = b.GameObject.GetComponentInChildren<Text>();
            if (label is not null) label.Value = string.IsNullOrWhiteSpace(text) ? fallback : text.Trim().ToUpperInvariant();
        }

        private static Button MakeButton(RectTransform parent, string name, float dx, float dy, float w, float h, Color color, Color deep, float font, out Text label)
        {
            var rt = Centered(name, parent, dx, dy, w, h);
            var img = Img(rt, ShapeKind.RoundedRectangle, color, 0.4f, raycast: true);
            img.Style.BottomEdge = 0.12f;
            img.Style.BottomEdgeColor = deep;
            var b = rt.GameObject.AddComponent<Button>();
            b.TargetGraphic = img;
            label = Txt(Centered("Label", rt, 0, 6, w - 40, h * 0.5f), "", font, Palette.White);
            return b;
        }

        /// <summary>
        /// Word-wraps <paramref name="text"/> to lines of at most <paramref name="maxChars"/> characters (a longer
        /// word is cut), keeping its own line breaks; past <paramref name="maxLines"/> the last line ends in "…".
        /// </summary>
        public static List<string> WrapLines(string? text, int maxChars, int maxLines)
        {
            // With maxChars 5, "ab cdefghi" gives "ab", "cdefg", "hi": the long word does not fit
            // in the 2 characters left, so "ab" is flushed, then the word is cut at 5 and its rest
            // starts a new line.
            var lines = new List<string>();
            if (string.IsNullOrWhiteSpace(text) || maxChars < 1 || maxLines < 1) return lines;
            var line = new StringBuilder();
            bool overflow = false;
            foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
            {
                foreach (var raw in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    // Only spaces separate words, so "a b" joined by a tab stays one word of three
                    // characters, with the tab drawn as a space.
                    var word = raw.Replace('\t', ' ');
                    while (word.Length > 0)
                    {
                        // The extra 1 is the space before the word. On a full line room is -1, so
                        // no word fits and the line is flushed; each pass places, flushes or cuts,
                        // which ends the loop.
                        int room = line.Length == 0 ? maxChars : maxChars - line.Length - 1;
                        if (word.Length <= room)
                        {
                            if (line.Length > 0) line.Append(' ');
                            line.Append(word);
                            word = "";
                        }
                        else if (line.Length > 0)
                        {
                            lines.Add(line.ToString());
                            line.Clear();
                        }
                        else
                        {
                            lines.Add(word[..maxChars]);
                            word = word[maxChars..];
                        }
                    }
                }
                // Ends the paragraph's last line. An empty paragraph adds nothing, so blank lines
                // in the text do not appear on the card.
                if (line.Length > 0) { lines.Add(line.ToString()); line.Clear(); }
            }
            if (lines.Count > maxLines)
            {
                overflow = true;
                lines.RemoveRange(maxLines, lines.Count - maxLines);
            }
            if (overflow)
            {
                string last = lines[^1];
                // The ellipsis counts towards the limit: a last line of 28 characters keeps 27 and
                // gains "…", while a shorter one just has it appended.
                lines[^1] = (last.Length >= maxChars ? last[..(maxChars - 1)] : last) + "…";
            }
            return lines;
        }
    }
}
