namespace _Main.Scripts.Data.SOScripts
{
    /// <summary>
    /// One letter fragment. A data asset: every key, place and word refers to the same record, and a key
    /// fits a place only when both hold this very record (identity, not text).
    /// </summary>
    public sealed class LetterData
    {
        /// <summary>Asset name.</summary>
        public string name = "";
        public LetterType letterType;
        /// <summary>Text on the key; also the key object's name.</summary>
        public string letterTypeText = "";

        public override string ToString() => letterTypeText;
    }
}
