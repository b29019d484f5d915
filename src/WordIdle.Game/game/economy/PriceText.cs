using System.Globalization;

namespace _Main.Scripts.Economy
{
    /// <summary>The short price texts of the place labels and the upgrade button.</summary>
    public static class PriceText
    {
        /// <summary>The first buyable place; its label switches to thousands at 1000, the others only above.</summary>
        public const int FIRST_BUYABLE_PLACE = 2;

        /// <summary>Label of table place <paramref name="placeNumber"/> (2 to 5) at start: "80", "1.2K".</summary>
        public static string PlaceLabel(float price, int placeNumber)
        {
            bool thousands = placeNumber == FIRST_BUYABLE_PLACE ? price >= 1000 : price > 1000;
            return thousands ? General(price / 1000f) + "K" : General(price);
        }

        /// <summary>Upgrade label when the button starts: "1.5K" from 1000 on, otherwise the integer part.</summary>
        public static string UpgradeLabelAtStart(float price) =>
            price >= 1000 ? General(price / 1000f) + "K" : ChargedPrice(price).ToString(CultureInfo.CurrentCulture);

        /// <summary>Upgrade label written on a click: whole thousands ("1K" for 1500) from 1000 on.</summary>
        public static string UpgradeLabelOnClick(int price)
        {
            Span<char> text = stackalloc char[MaxLabelLength];
            return WriteUpgradeLabelOnClick(price, text) is int n and >= 0 ? new string(text[..n]) : Thousands(price);
        }

        /// <summary>
        /// The click's label written into <paramref name="into"/> (<see cref="MaxLabelLength"/> is room enough in every
        /// culture but a freak one): its length, or -1 when it did not fit.
        /// </summary>
        public static int WriteUpgradeLabelOnClick(int price, Span<char> into)
        {
            bool thousands = price >= 1000;
            if (!(thousands ? price / 1000 : price).TryFormat(into, out int n, default, CultureInfo.CurrentCulture)) return -1;
            if (!thousands) return n;
            if (n >= into.Length) return -1;
            into[n] = 'K';
            return n + 1;
        }

        /// <summary>Room for a click's label: an integer's digits and sign, and the thousands' "K".</summary>
        public const int MaxLabelLength = 32;

        private static string Thousands(int price) =>
            price >= 1000 ? (price / 1000).ToString(CultureInfo.CurrentCulture) + "K" : price.ToString(CultureInfo.CurrentCulture);

        /// <summary>What an upgrade costs: the listed price with its fraction dropped.</summary>
        public static int ChargedPrice(float price) => (int)price;

        // The shortest text of at most 7 significant digits, in the device's culture.
        private static string General(float value) => value.ToString("G7", CultureInfo.CurrentCulture);
    }
}
