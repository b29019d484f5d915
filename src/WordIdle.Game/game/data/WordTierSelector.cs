using _Main.Scripts.Data.SOScripts;
using WordIdle.Engine;

namespace _Main.Scripts.GamePlay.Tiers
{
    /// <summary>
    /// Weighted draw: r is uniform in 1..total; the entries are walked lightest first (stable, so equal
    /// weights keep list order) and the first whose running sum reaches r wins. Each entry therefore comes
    /// with probability weight / total; the order only decides which r maps to which entry.
    /// </summary>
    public static class WordTierSelector
    {
        public static TierData? GetRandomTier(List<TierData> tiers) => Draw(tiers, TierWeight);
        public static WordData? GetRandomWord(List<WordData> words) => Draw(words, WordWeight);

        /// <summary>The tier that the draw value <paramref name="r"/> selects; none when no entry reaches it.</summary>
        public static TierData? GetTierAt(List<TierData> tiers, int r) => Walk(tiers, TierWeight, r);
        /// <summary>The word that the draw value <paramref name="r"/> selects; none when no entry reaches it.</summary>
        public static WordData? GetWordAt(List<WordData> words, int r) => Walk(words, WordWeight, r);

        private static readonly Func<TierData, int> TierWeight = static t => t.weight;
        private static readonly Func<WordData, int> WordWeight = static w => w.Weight;

        private static T? Draw<T>(List<T>? list, Func<T, int> weight) where T : class
        {
            if (list is null || list.Count == 0) return null;
            int total = 0;
            for (int i = 0; i < list.Count; i++) total += weight(list[i]);
            if (total <= 0) return null;
            return Walk(list, weight, Rand.Range(1, total + 1));
        }

        private static T? Walk<T>(List<T>? list, Func<T, int> weight, int r) where T : class
        {
            if (list is null || list.Count == 0) return null;
            var sorted = Sorted<T>.Buffer;
            sorted.Clear();
            // Stable insertion sort into a reused buffer: the draw runs once per word, without allocating.
            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                int w = weight(item);
                int at = sorted.Count;
                while (at > 0 && weight(sorted[at - 1]) > w) at--;
                sorted.Insert(at, item);
            }
            int sum = 0;
            T? found = null;
            for (int i = 0; i < sorted.Count; i++)
            {
                sum += weight(sorted[i]);
                if (sum >= r) { found = sorted[i]; break; }
            }
            sorted.Clear();
            return found;
        }

        // Scratch list of one draw; a world on another thread draws with its own.
        private static class Sorted<T>
        {
            [ThreadStatic] private static List<T>? _buffer;
            public static List<T> Buffer => _buffer ??= new List<T>(32);
        }
    }
}
