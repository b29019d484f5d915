using WordIdle.Engine;

namespace WordIdle.Game.Scenes
{
    /// <summary>One visual language: a calm teal→indigo ground, cream tiles, gold, orange, green, grey.</summary>
    public static class Palette
    {
        public static readonly Color BackgroundTop = Color.FromHex("#0F5C6E");
        public static readonly Color BackgroundBottom = Color.FromHex("#2B2A6E");
        public static readonly Color Cream = Color.FromHex("#FFF3D6");
        public static readonly Color CreamShade = Color.FromHex("#E5CFA3");
        public static readonly Color Ink = Color.FromHex("#22202B");
        public static readonly Color Gold = Color.FromHex("#FFC83D");
        public static readonly Color GoldDeep = Color.FromHex("#D89A12");
        public static readonly Color Orange = Color.FromHex("#FF8A3D");
        public static readonly Color OrangeDeep = Color.FromHex("#D8621C");
        public static readonly Color Green = Color.FromHex("#4CC16A");
        public static readonly Color GreenDeep = Color.FromHex("#2F9A4C");
        public static readonly Color Locked = Color.FromHex("#8E96A3");
        public static readonly Color Well = new(1f, 1f, 1f, 0.10f);
        public static readonly Color WellEdge = new(1f, 1f, 1f, 0.22f);
        public static readonly Color Panel = new(0.08f, 0.07f, 0.18f, 0.55f);
        public static readonly Color Dim = new(0.03f, 0.03f, 0.08f, 0.72f);
        public static readonly Color White = Color.White;
        public static readonly Color Red = Color.FromHex("#E8503A");
        /// <summary>A price that cannot be paid yet, and the flash of a refusal.</summary>
        public static readonly Color PriceRed = Color.FromHex("#C62828");
        public static readonly Color FlashRed = Color.FromHex("#FF3B30");

        private static readonly Color MutedGrey = Color.FromHex("#7D8290");

        /// <summary>The disabled look of a colour: most of its hue washed out toward a cool grey.</summary>
        public static Color Muted(Color c)
        {
            var grey = MutedGrey;
            const float k = 0.65f;
            return new Color(c.R + (grey.R - c.R) * k, c.G + (grey.G - c.G) * k, c.B + (grey.B - c.B) * k, c.A);
        }
    }
}
