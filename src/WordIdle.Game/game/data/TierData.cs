namespace _Main.Scripts.Data.SOScripts
{
    /// <summary>One tier of words. A data asset shared by reference.</summary>
    public sealed class TierData
    {
        /// <summary>Asset name.</summary>
        public string name = "";
        /// <summary>Weight in the tier draw (run time; set from the built-in tier weights at start).</summary>
        public int weight;
        /// <summary>The tier's number (informative only).</summary>
        public int tier;
        public List<WordData> wordDatas = new();

        public override string ToString() => name;
    }
}
