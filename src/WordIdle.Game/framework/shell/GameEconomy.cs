using System.Globalization;
using WordIdle.Engine;

namespace Sarn.Kett.Economy
{
    /// <summary>The player's money, kept in the preference store; never below 0.</summary>
    public static class GameEconomy
    {
        private const string PlayerMoneyKey = "PlayerMoney";

        public static event Action? OnPlayerMoneyUpdate { add => MoneyUpdate.Add(value); remove => MoneyUpdate.Remove(value); }
        private static readonly WorldEvent<Action> MoneyUpdate = new();

        public static float PlayerMoney => PlayerPrefs.GetFloat(PlayerMoneyKey, 10f);

        public static void AdjustPlayerMoney(float amount)
        {
            // A non-finite amount would poison the stored balance for good; refuse it.
            if (!float.IsFinite(amount))
            {
                Log.Error("AdjustPlayerMoney: amount is not a finite number, ignored");
                return;
            }
            float next = PlayerMoney + amount;
            if (!float.IsFinite(next)) next = next > 0 ? float.MaxValue : 0;
            if (next < 0) next = 0;
            PlayerPrefs.SetFloat(PlayerMoneyKey, next);
            MoneyUpdate.Raise(static h => h()); // not the combined delegate: made again after every change of listeners
        }

        public static bool HasPlayerEnoughMoney(float amount) => amount <= PlayerMoney;
    }
}

/// <summary>Short money text: "$" + value (up to two decimals) + a thousands suffix.</summary>
public static class MoneyFormatter
{
    private static readonly char[] DefaultSuffixes = { ' ', 'K', 'M', 'B', 'T' };

    public static string FormatMoney(float money, char[]? suffixes = null, int min = 3) => Format(money, suffixes, min);
    public static string FormatMoney(int money, char[]? suffixes = null, int min = 3) => Format(money, suffixes, min);

    /// <summary>The same text written into <paramref name="into"/> (at least <see cref="MaxLength"/> long); its length.</summary>
    public static int FormatMoney(float money, Span<char> into, char[]? suffixes = null, int min = 3) => Format(money, into, suffixes, min);
    public static int FormatMoney(int money, Span<char> into, char[]? suffixes = null, int min = 3) => Format(money, into, suffixes, min);

    /// <summary>Room enough for any short money text: "$", a double of up to 309 digits and two decimals, a suffix.</summary>
    public const int MaxLength = 320;

    private static string Format(double money, char[]? suffixes, int min)
    {
        Span<char> text = stackalloc char[MaxLength];
        return new string(text[..Format(money, text, suffixes, min)]);
    }

    private static int Format(double money, Span<char> into, char[]? suffixes, int min)
    {
        float step = MathF.Pow(10f, min);
        suffixes ??= DefaultSuffixes;
        double value = money;
        // The limit counts the amount's own digits, not those of its 32-bit clamp: a balance near the float
        // maximum (39 digits) still comes down to a short text.
        int digitsOfAmount = DigitsOf(money);
        int i = 0;
        while (true)
        {
            if (GetDigit(ClampToInt(value)) <= min)
                return Write(into, value, suffixes.Length == 0 ? ' ' : suffixes[Math.Min(i, suffixes.Length - 1)]);
            // Past the table's last suffix the value stays in that unit ("$20000T"), rather than reading as
            // if it were a thousand times smaller for every further division.
            if (min >= 1 && suffixes.Length > 0 && i >= suffixes.Length - 1) return Write(into, value, suffixes[^1]);
            value /= step;
            i++;
            if (i >= digitsOfAmount)
            {
                "Error".CopyTo(into);
                return 5;
            }
        }
    }

    // "$" + the value with up to two decimals in the player's culture + the suffix.
    private static int Write(Span<char> into, double value, char suffix)
    {
        into[0] = '$';
        value.TryFormat(into[1..], out int n, "0.##", CultureInfo.CurrentCulture);
        into[n + 1] = suffix;
        return n + 2;
    }

    private static int DigitsOf(double v)
    {
        double t = Math.Abs(Math.Truncate(v));
        if (!double.IsFinite(t)) return GetDigit(ClampToInt(v));
        int n = 1;
        while (t >= 10) { t /= 10; n++; }
        return n;
    }

    private static int ClampToInt(double v)
    {
        double t = Math.Truncate(v);
        if (double.IsNaN(t)) return 0;
        if (t >= int.MaxValue) return int.MaxValue;
        if (t <= int.MinValue) return int.MinValue;
        return (int)t;
    }

    /// <summary><paramref name="count"/> plus the number of decimal digits of <paramref name="amount"/> (sign ignored).</summary>
    public static int GetDigit(int amount, int count = 0)
    {
        if (amount == 0 && count == 0) return 1;
        long a = Math.Abs((long)amount);
        while (a > 0) { count++; a /= 10; }
        return count;
    }
}
