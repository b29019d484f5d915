/*
 * Builds each pooled object in code as a root GameObject with its shapes, labels and components
 * wired together, and returns it for the caller to use as a template. GameScene turns the letter,
 * coin and bursts into pool templates when the scene is built, while a word's board is built when
 * EnsureBoard first needs it. Motion comes from two small state machines made here: KeyController
 * poses a key's face through Settle and Wobble, and PlaceController pulses a board place. Their
 * states write scale, position and colour directly, so a state must undo what an interrupted one
 * left behind. The sorting orders run from board (10 to 15) through letters (20, 21) and coins
 * (40, 41) to bursts (50 by default).
 */
using System.Numerics;
using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.GamePlay.Letters;
using _Main.Scripts.GamePlay.Slots;
using WordIdle.Engine;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Scenes
{
    /// <summary>Builders of the pooled objects: letter keys, word boards, coins and the particle effects.</summary>
    public static class GamePrefabs
    {
        /// <summary>
        /// World units, at 100 reference pixels each: a letter is 280 by 180 pixels. Board draws
        /// its outlines and glows at a fraction of this size, so a change here reshapes boards as
        /// well as keys.
        /// </summary>
        public const float LetterW = 2.8f, LetterH = 1.8f;
        /// <summary>
        /// Distance between the centres of neighbouring places. It has to stay above the glow's
        /// width, 2.8 × 0.86 = 2.408, or the glows of two places overlap; the outlines, 2.24 wide,
        /// leave a gap of 0.18.
        /// </summary>
        public const float PlaceSpacing = 2.42f;
        public const float FragmentFont = 0.74f;

        // ---------------- letter key ----------------

        /// <summary>A fragment tile: cream face with a darker lower edge; "Original" is the face, "ForAnim" the pressed face.</summary>
        public static GameObject Letter(Transform? parent)
        {
            var go = new GameObject("Letter", false, parent);
            var letter = go.AddComponent<Letter>();
            var original = Node("Original", go.Transform);
            var face = Shape(original, new Vector2(LetterW, LetterH), ShapeKind.RoundedRectangle, Palette.Cream, 20, 0.2f);
            face.Style.BottomEdge = 0.12f;
            face.Style.BottomEdgeColor = Palette.CreamShade;
            // The label is a child of the face, so it sinks, shrinks and shakes with it. It starts
            // empty, as does the pressed face's label; the two are separate texts and both need
            // the fragment written to them.
            letter.keyText = Label("Text", original.Transform, new Vector3(0, 0.08f, -0.01f), "", FragmentFont, Palette.Ink, 21);

            var forAnim = Node("ForAnim", go.Transform);
            // Slightly lower than the normal face, with a lower edge of 0.05 instead of 0.12,
            // which makes the key look pushed in.
            var pressed = Shape(forAnim, new Vector2(LetterW, LetterH * 0.94f), ShapeKind.RoundedRectangle, Palette.CreamShade, 20, 0.2f);
            pressed.Style.BottomEdge = 0.05f;
            pressed.Style.BottomEdgeColor = Palette.GoldDeep;
            letter.keyTextAnim = Label("Text", forAnim.Transform, new Vector3(0, 0.02f, -0.01f), "", FragmentFont, Palette.Ink, 21);
            // Hidden at first, so only one of the two overlapping faces shows.
            forAnim.SetActive(false);

            var anim = go.AddComponent<LetterAnimator>();
            anim.original = original;
            anim.forAnim = forAnim;
            anim.animator = go.AddComponent<Animator>();
            // The controller is given the face and not the root, so its poses never overwrite the
            // position or scale of the letter object itself.
            anim.animator.Controller = KeyController(original.Transform, face);
            letter.letterAnimator = anim;
            letter.letterMoving = go.AddComponent<LetterMoving>();
            return go;
        }

        /// <summary>Press feedback: the face sinks and shrinks a little while held; "finish" snaps it back.</summary>
        private static AnimatorController KeyController(Transform face, ShapeRenderer look)
        {
            // "inside" is the held state and "finish" the clean end. Dropping "inside" while
            // Pressed counts as a refusal, so a press that should end without the red shake has to
            // end through "finish".
            var c = new AnimatorController("Key").AddBool("inside").AddTrigger("finish");
            var idle = c.AddState("Idle", 0.08f, t => Settle(face, look, t, 0.92f, 1f));
            var down = c.AddState("Pressed", 0.06f, t => Settle(face, look, t, 1f, 0.92f));
            // a press that is refused or withdrawn (a sent fragment leaves with the animator off) shakes
            // sideways and flashes red
            var refused = c.AddState("Refused", RefusedTime, t => Wobble(face, look, t));
            idle.AddTransition(down).When("inside", true);
            down.AddTransition(refused).When("inside", false);
            // A new press during the shake goes straight back to Pressed without waiting for it to
            // end; otherwise the shake plays out in full and then returns to Idle.
            refused.AddTransition(down).When("inside", true);
            refused.AddTransition(idle).AfterExitTime(1f);
            // Works from every state, so it also cuts a running shake short; Settle then clears
            // the tint and the sideways offset.
            c.AddAnyStateTransition(idle).WhenTrigger("finish");
            return c;
        }

        /// <summary>
        /// Length of the Refused state. Wobble always fits three swings into it, so a longer time
        /// slows the shake and adds no swings.
        /// </summary>
        public const float RefusedTime = 0.3f;
        /// <summary>Sideways swing of a refused key: 20 reference pixels, about 10 px on a 540 × 960 window.</summary>
        public const float RefusedSwing = 0.2f;
        public static readonly Color RefusedTint = Color.FromHex("#FF8A7A");

        private static void Wobble(Transform face, ShapeRenderer look, float t)
        {
            // Held at 1 so that a later time keeps the end pose: past 1 the factor (1 - k) would
            // turn negative and the swing would grow again.
            float k = MathF.Min(1f, t);
            // Grows from the pressed size 0.92 to full size in the first third, so the shake
            // starts from the pose Pressed left.
            float s = 0.92f + 0.08f * MathF.Min(1f, k * 3f);
            face.LocalScale = new Vector3(s, s, 1);
            // sin(6πk) gives three full swings, and (1 - k) fades them to zero: the first peak, at
            // k = 1/12, is 0.2 × 11/12, about 0.18, and k = 1 ends centred.
            face.LocalPosition = new Vector3(RefusedSwing * MathF.Sin(k * MathF.PI * 6f) * (1f - k), 0, 0);
            // red at once, back to cream over the second half
            float red = k < 0.5f ? 1f : 2f * (1f - k);
            // Full tint up to k = 0.5, half at 0.75, plain cream at 1.
            look.Style.Color = Color.Lerp(Palette.Cream, RefusedTint, red);
        }

        private static void Settle(Transform face, ShapeRenderer look, float t, float from, float to)
        {
            // A shake cut short by a press or by "finish" leaves the face tinted, so both settling
            // states restore cream, writing it only when it differs.
            if (look.Style.Color != Palette.Cream) look.Style.Color = Palette.Cream;
            float s = from + (to - from) * MathF.Min(1f, t);
            face.LocalScale = new Vector3(s, s, 1);
            // The drop follows the scale: at 0.92 the face sits 0.048 lower, at 1 it is back at
            // zero. Writing x as 0 also removes any swing left from Wobble.
            face.LocalPosition = new Vector3(0, (s - 1) * 0.6f, 0);
        }

        // ---------------- word board ----------------

        /// <summary>A word board: one place per fragment, each showing the fragment it wants as a faint outline.</summary>
        public static GameObject Board(string name, WordData word, Transform? parent)
        {
            var go = new GameObject(name, false, parent);
            var board = go.AddComponent<WordsSlot>();
            int n = word.leterDatas.Count;
            // The plate grows with the number of fragments: three give 3 × 2.42 + 0.3 = 7.56 wide.
            // A word without fragments gets a bare plate 0.3 wide and no places.
            var back = Shape(go, new Vector2(n * PlaceSpacing + 0.3f, LetterH * 0.8f + 0.34f), ShapeKind.RoundedRectangle, new Color(0.13f, 0.12f, 0.3f, 0.92f), 10, 0.22f);
            back.Style.BottomEdge = 0.1f;
            back.Style.BottomEdgeColor = new Color(0.07f, 0.06f, 0.18f, 1f);
            board.canvas = Node("Canvas", go.Transform, new Vector3(0, 0, -0.02f));
            for (int i = 0; i < n; i++)
            {
                var fragment = word.leterDatas[i];
                // Centres the row on the board: three places sit at -2.42, 0 and 2.42, four at
                // -3.63, -1.21, 1.21 and 3.63. Dividing by 2f matters, as whole-number division
                // would shift every even row by half a place.
                var x = (i - (n - 1) / 2f) * PlaceSpacing;
                var placeGo = Node("Slot" + i, go.Transform, new Vector3(x, 0, -0.05f));
                var slot = placeGo.AddComponent<Slot>();
                slot.wantedLetter = fragment;
                slot.parentObj = board;
                var box = placeGo.AddComponent<BoxCollider>();
                // As wide as the spacing, so neighbouring tap areas meet without a gap or an
                // overlap.
                box.Size = new Vector3(PlaceSpacing, LetterH * 0.9f, 1f);

                // faint outline of the wanted fragment, shown while the board is being filled
                var hint = Node("Hint" + i, board.canvas.Transform, new Vector3(x, 0, 0));
                // Hints hang under the board's canvas node and not under their place, so they can
                // be hidden together and do not pulse with the place.
                var outline = Shape(hint, new Vector2(LetterW * 0.8f, LetterH * 0.8f), ShapeKind.RoundedRectangle, new Color(1, 1, 1, 0.06f), 11, 0.2f);
                outline.Style.OutlineColor = new Color(1, 1, 1, 0.35f);
                outline.Style.OutlineWidth = 0.05f;
                Label("Wanted", hint.Transform, new Vector3(0, 0.05f, -0.01f), fragment.letterTypeText, FragmentFont * 0.8f, new Color(1, 1, 1, 0.32f), 12);
                // A child of the board, so the place's pulsing scale does not move the point.
                var coinStart = Node("CoinStart" + i, go.Transform, new Vector3(x, 0.4f, -0.3f));
                slot.canvasPos = coinStart.Transform;

                // the collectable glow, driven by "openClick"
                var glow = ShapeChild("Glow", placeGo.Transform, new Vector3(0, 0, 0.02f), new Vector2(LetterW * 0.86f, LetterH * 0.86f), ShapeKind.RoundedRectangle, Palette.Gold.WithAlpha(0f), 15, 0.22f);
                var anim = placeGo.AddComponent<SlotAnimation>();
                anim.animator = placeGo.AddComponent<Animator>();
                anim.animator.Controller = PlaceController(glow, placeGo.Transform);
                // Starts switched off: setting "openClick" shows nothing until the animator is
                // enabled.
                anim.animator.Enabled = false;
                anim.slotScript = slot;
                slot.slotAnimation = anim;
                // Added in fragment order, so mySlots[i] is the place that wants leterDatas[i].
                board.mySlots.Add(slot);
            }
            return go;
        }

        /// <summary>A board on the table bobs gently with a warm glow so the player knows to tap it.</summary>
        private static AnimatorController PlaceController(ShapeRenderer glow, Transform place)
        {
            var c = new AnimatorController("Place").AddBool("openClick");
            var rest = c.AddState("Rest", 0.1f, _ => { glow.Style.Color = Palette.Gold.WithAlpha(0f); });
            var bob = c.AddState("Collect", 1.2f, t =>
            {
                // One full sine per loop, equal at both ends, so the repeat has no jump. The
                // glow's alpha runs between 0.10 and 0.60 and the scale between 0.96 and 1.04.
                float w = MathF.Sin(t * MathF.PI * 2);
                glow.Style.Color = Palette.Gold.WithAlpha(0.35f + 0.25f * w);
                place.LocalScale = new Vector3(1 + 0.04f * w, 1 + 0.04f * w, 1);
            }, loop: true);
            rest.AddTransition(bob).When("openClick", true);
            bob.AddTransition(rest).When("openClick", false);
            return c;
        }

        // ---------------- coin ----------------

        public static GameObject Coin(Transform? parent)
        {
            var go = new GameObject("Dollar", false, parent);
            var disc = Shape(go, new Vector2(0.62f, 0.62f), ShapeKind.Circle, Palette.Gold, 40);
            disc.Style.OutlineColor = Palette.GoldDeep;
            disc.Style.OutlineWidth = 0.06f;
            Label("Sign", go.Transform, new Vector3(0, 0.01f, -0.01f), "$", 0.42f, Palette.GoldDeep, 41);
            return go;
        }

        // ---------------- particles ----------------

        /// <summary>A burst effect; <paramref name="scaleCompensation"/> undoes the local scale its caller sets.</summary>
        public static GameObject Burst(string name, Transform? parent, int count, float speed, float size, float life, Color color, Color? alt,
            ParticleShape shape, float gravity, float scaleCompensation = 1f, int order = 50)
        {
            var go = new GameObject(name, false, parent);
            var ps = go.AddComponent<ParticleSystem>();
            ps.MaxParticles = count + 4;
            ps.BurstCount = count;
            ps.Duration = life;
            ps.StartLifetime = life;
            // Speed, size and gravity are lengths and shrink with the object's scale, so all three
            // are multiplied; count and lifetime are not. FlashEllow passes 1 / 0.05 = 20: its
            // size 0.3 becomes 6, which shows as 0.3 again at a local scale of 0.05.
            ps.StartSpeed = speed * scaleCompensation;
            ps.StartSize = size * scaleCompensation;
            ps.Gravity = gravity * scaleCompensation;
            ps.StartColor = color;
            ps.StartColorAlt = alt;
            ps.Shape = shape;
            ps.SortingOrder = order;
            return go;
        }
    }
}
