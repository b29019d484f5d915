using WordIdle.Engine;

namespace WordIdle.Game.Scenes
{
    /// <summary>
    /// The game screen's bands on the 1080 × 1920 reference canvas, top to bottom (x and y from the top left).
    /// The scene's world parts and panels are placed relative to these; moving a band moves what sits in it.
    /// </summary>
    public static class GameLayout
    {
        /// <summary>Money pill at the left, level pill in the centre.</summary>
        public static readonly Rect TopBar = new(0, 0, 1080, 170);
        /// <summary>The tier's fill bar between its two number badges.</summary>
        public static readonly Rect TierBar = new(0, 170, 1080, 86);
        /// <summary>The conveyor that carries coins from the table's right to the money counter.</summary>
        public static readonly Rect Band = new(150, 277, 870, 70);
        /// <summary>The table plate with its six places.</summary>
        public static readonly Rect Table = new(15, 335, 1050, 610);
        /// <summary>The place hint's row, in the gap between the table and the board being filled.</summary>
        public static readonly Rect PlaceHint = new(0, 929, 1080, 54);
        /// <summary>The plate of the word board being filled.</summary>
        public static readonly Rect Board = new(25, 968, 1030, 220);
        /// <summary>The new-tier and upgrade buttons (the guidance strip lies between them and the keyboard).</summary>
        public static readonly Rect Purchases = new(0, 1218, 1080, 110);
        /// <summary>
        /// The guidance strip between the purchase buttons and the keys, where the key hint, the button hints and
        /// the tap-to-start hint sit: it covers no label and no board.
        /// </summary>
        public static readonly Rect Guidance = new(0, 1352, 1080, 64);
        /// <summary>The keyboard plate: two rows of three keys.</summary>
        public static readonly Rect Keyboard = new(10, 1393, 1060, 510);
    }
}
