using _Main.Scripts.Managers;

namespace _Main.Scripts.Economy
{
    /// <summary>The economy's formulas: tier thresholds, instalments and the upgrade raise.</summary>
    public static class EconomyCalculator
    {
        /// <summary>Share of the payout per word that one upgrade adds (fraction dropped).</summary>
        public const float UPGRADE_RAISE = 0.2f;

        // Scratch values of one call; worlds on other threads compute their own.
        [ThreadStatic] private static float constant1;
        [ThreadStatic] private static float constant2;
        [ThreadStatic] private static float constant3;

        /// <summary>
        /// Total completed words at which the tier after <paramref name="tierIndex"/> can be bought:
        /// round-half-even(n²·p0 + p1·n + p2) with n = tierIndex + 1 and p from <see cref="RemoteConfigManager.TierParameters"/>.
        /// </summary>
        public static int CalculateWordCount(int tierIndex)
        {
            IReadOnlyList<float> p = RemoteConfigManager.TierParameters;
            if (p.Count < RemoteConfigManager.TIER_PARAMETER_COUNT) p = RemoteConfigManager.DefaultTierParameters;
            constant1 = p[0];
            constant2 = p[1];
            constant3 = p[2];
            return Evaluate(tierIndex, constant1, constant2, constant3);
        }

        /// <summary>The same formula with explicit coefficients (used to vet remote values).</summary>
        public static int CalculateWordCount(int tierIndex, IReadOnlyList<float> parameters) =>
            Evaluate(tierIndex, parameters[0], parameters[1], parameters[2]);

        private static int Evaluate(int tierIndex, float p0, float p1, float p2)
        {
            int n = tierIndex + 1;
            // n² and the sum in double, p1·n in single precision: the thresholds depend on it at the halves.
            float linear = p1 * n;
            double v = Math.Pow(n, 2) * p0 + linear + p2;
            double rounded = Math.Round(v, MidpointRounding.ToEven);
            if (double.IsNaN(rounded) || rounded <= 0) return 0;
            return rounded >= int.MaxValue ? int.MaxValue : (int)rounded;
        }

        /// <summary>One of <paramref name="clickCount"/> instalments of a word's payout, rounded half to even.</summary>
        public static int InstalmentAmount(int wordMoneyCount, int clickCount)
        {
            if (clickCount < 1) clickCount = 1;
            return (int)Math.Round((double)wordMoneyCount / clickCount, MidpointRounding.ToEven);
        }

        /// <summary>The payout per word after one more upgrade: + the integer part of a fifth of it.</summary>
        public static int UpgradedWordMoney(int wordMoneyCount)
        {
            long raised = wordMoneyCount + (long)(wordMoneyCount * UPGRADE_RAISE);
            return raised >= int.MaxValue ? int.MaxValue : (int)raised;
        }
    }
}
