using System.Globalization;
using _Main.Scripts.Economy;
using WordIdle.Engine;

namespace _Main.Scripts.Managers
{
    /// <summary>
    /// The remotely tunable numbers of the economy. The lists are static and replaced as a whole when a
    /// remote configuration arrives; values already shown are not rewritten, later reads see the new lists.
    /// A remote value that does not parse, or would break the game, is refused and the built-in list is used.
    /// </summary>
    public class RemoteConfigManager : Component
    {
        public const string KEY_IS_ON_QA = "is_on_qa";
        public const string KEY_SLOT_PRICES = "slot_prices";
        public const string KEY_TIER_PARAMETERS = "tier_parameters";
        public const string KEY_UPGRADE_PRICES = "upgrade_prices";

        public const string DEFAULT_SLOT_PRICES = "0,0,80,640,1200,3600";
        public const string DEFAULT_TIER_PARAMETERS = "1, 2.5, 4";
        public const string DEFAULT_UPGRADE_PRICES = "300,600,800,4000";

        /// <summary>Entries read by the game: places 0 to 5 (2 to 5 buyable).</summary>
        public const int SLOT_PRICE_COUNT = 6;
        /// <summary>Coefficients p0, p1, p2 of the word-count formula.</summary>
        public const int TIER_PARAMETER_COUNT = 3;
        /// <summary>Highest tier index whose word count is read (the last open tier plus the one after it).</summary>
        public const int LAST_TIER_READ = 15;

        private static readonly float[] DefaultSlotUnlockPrices = { 0, 0, 80, 640, 1200, 3600 };
        internal static readonly float[] DefaultTierParameters = { 1f, 2.5f, 4f };
        private static readonly float[] DefaultUpgradePrices = { 300, 600, 800, 4000 };

        // The run's lists: each world starts from the built-in ones.
        private sealed class RunState
        {
            public List<float> SlotUnlockPrices = new(DefaultSlotUnlockPrices);
            public List<float> TierParameters = new(DefaultTierParameters);
            public List<float> UpgradePrices = new(DefaultUpgradePrices);
            public bool IsOnQA;
        }

        private static readonly WorldSlot<RunState> Run = new(static () => new RunState());

        /// <summary>Price of table place i (entries 2 to 5 are the buyable places).</summary>
        public static List<float> SlotUnlockPrices { get => Run.Value.SlotUnlockPrices; set => Run.Value.SlotUnlockPrices = value; }
        /// <summary>p0, p1, p2 of <see cref="EconomyCalculator.CalculateWordCount(int)"/>.</summary>
        public static List<float> TierParameters { get => Run.Value.TierParameters; set => Run.Value.TierParameters = value; }
        /// <summary>Price of the upgrade with index k (k = upgrades bought so far).</summary>
        public static List<float> UpgradePrices { get => Run.Value.UpgradePrices; set => Run.Value.UpgradePrices = value; }
        /// <summary>Weight of tier i in the tier draw, 2^(i+1); built in, never loaded remotely.</summary>
        public static readonly List<int> TierDataWeights = new() { 2, 4, 8, 16, 32, 64, 128, 256, 512, 1024, 2048, 4096, 8192, 16384 };

        /// <summary>Whether the QA tools are on.</summary>
        public static bool isOnQA { get => Run.Value.IsOnQA; set => Run.Value.IsOnQA = value; }

        /// <summary>The remote configuration (scene wiring).</summary>
        public IRemoteConfigSource? remoteConfig;
        /// <summary>The QA panel, kept across scene loads once QA is switched on.</summary>
        public GameObject? qaPanel;
        /// <summary>Switches the QA buttons on (wired to the QA tools).</summary>
        public Action? initQAButtons;

        private IRemoteConfigSource? _subscribed;
        private Action? _onLoaded;

        protected override void OnEnable()
        {
            if (remoteConfig is null) return;
            _onLoaded ??= LoadRemoteConfig;
            _subscribed = remoteConfig;
            _subscribed.ConfigLoaded += _onLoaded;
        }

        protected override void OnDisable()
        {
            if (_subscribed is null) return;
            _subscribed.ConfigLoaded -= _onLoaded;
            _subscribed = null;
        }

        /// <summary>Reads the remote values, in order: the QA flag, the place prices, the tier parameters, the upgrade prices.</summary>
        public void LoadRemoteConfig()
        {
            var source = _subscribed ?? remoteConfig;
            if (source is null) return;

            try { isOnQA = source.GetBool(KEY_IS_ON_QA, isOnQA); }
            catch (Exception e) { Log.Exception(e, this); }
            if (isOnQA)
            {
                if (qaPanel is not null) GameObject.DontDestroyOnLoad(qaPanel);
                try { initQAButtons?.Invoke(); }
                catch (Exception e) { Log.Exception(e, this); }
            }

            SlotUnlockPrices = Load(source, KEY_SLOT_PRICES, DEFAULT_SLOT_PRICES, SlotUnlockPrices, DefaultSlotUnlockPrices, SlotPricesProblem);
            TierParameters = Load(source, KEY_TIER_PARAMETERS, DEFAULT_TIER_PARAMETERS, TierParameters, DefaultTierParameters, TierParametersProblem);
            UpgradePrices = Load(source, KEY_UPGRADE_PRICES, DEFAULT_UPGRADE_PRICES, UpgradePrices, DefaultUpgradePrices, UpgradePricesProblem);
        }

        /// <summary>
        /// Splits at every comma and parses each piece with the invariant culture (blanks, sign, decimal
        /// point, exponent, group separators and currency symbol allowed). None when any piece fails.
        /// </summary>
        public static List<float>? IdleStringPricesToFloatPrices(string? priceStr)
        {
            if (priceStr is null) return null;
            const NumberStyles styles = NumberStyles.Float | NumberStyles.AllowThousands | NumberStyles.AllowCurrencySymbol;
            var pieces = priceStr.Split(',');
            var result = new List<float>(pieces.Length);
            foreach (var piece in pieces)
            {
                if (!float.TryParse(piece, styles, CultureInfo.InvariantCulture, out var value)) return null;
                result.Add(value);
            }
            return result;
        }

        /// <summary>The entry at <paramref name="index"/>, when the list has one.</summary>
        public static bool TryGetPrice(List<float> list, int index, out float price)
        {
            if (index >= 0 && index < list.Count) { price = list[index]; return true; }
            price = 0;
            return false;
        }

        /// <summary>Puts the built-in lists back and switches QA off (tests, data reset).</summary>
        public static void ResetToDefaults()
        {
            SlotUnlockPrices = new List<float>(DefaultSlotUnlockPrices);
            TierParameters = new List<float>(DefaultTierParameters);
            UpgradePrices = new List<float>(DefaultUpgradePrices);
            isOnQA = false;
        }

        // A refused text means the remote value is broken, not that the earlier one is still meant: the built-in
        // list is the safe one. A source that fails to answer says nothing about the value and changes nothing.
        private List<float> Load(IRemoteConfigSource source, string key, string defaultText, List<float> current, float[] builtIn,
            Func<List<float>, string?> problemOf)
        {
            string text;
            try { text = source.GetString(key, defaultText); }
            catch (Exception e) { Log.Exception(e, this); return current; }

            var parsed = IdleStringPricesToFloatPrices(text);
            string? problem = parsed is null ? "not a list of numbers" : problemOf(parsed);
            if (problem is null) return parsed!;
            var fallback = new List<float>(builtIn);
            Log.Warning($"RemoteConfigManager: remote \"{key}\" = \"{text}\" refused ({problem}); using the built-in {Format(fallback)}");
            return fallback;
        }

        private static string? FiniteProblem(List<float> values)
        {
            foreach (var v in values) if (!float.IsFinite(v)) return "a value is not finite";
            return null;
        }

        private static string? PriceProblem(List<float> values)
        {
            var p = FiniteProblem(values);
            if (p is not null) return p;
            foreach (var v in values) if (v < 0) return "a price is negative";
            return null;
        }

        private static string? SlotPricesProblem(List<float> values) =>
            values.Count < SLOT_PRICE_COUNT ? $"needs {SLOT_PRICE_COUNT} entries" : PriceProblem(values);

        private static string? UpgradePricesProblem(List<float> values) => PriceProblem(values);

        private static string? TierParametersProblem(List<float> values)
        {
            if (values.Count < TIER_PARAMETER_COUNT) return $"needs {TIER_PARAMETER_COUNT} entries";
            var p = FiniteProblem(values);
            if (p is not null) return p;
            // Every tier must ask for at least one word more than the one before, or the fill bar has no length.
            int previous = 0;
            for (int tier = 0; tier <= LAST_TIER_READ; tier++)
            {
                int count = EconomyCalculator.CalculateWordCount(tier, values);
                if (count <= previous) return $"word count of tier {tier} does not rise";
                previous = count;
            }
            return null;
        }

        private static string Format(List<float> values)
        {
            var parts = new string[values.Count];
            for (int i = 0; i < values.Count; i++) parts[i] = values[i].ToString(CultureInfo.InvariantCulture);
            return string.Join(",", parts);
        }
    }
}
