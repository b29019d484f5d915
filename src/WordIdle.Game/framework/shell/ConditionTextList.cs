namespace Sarn.Kett.UI
{
    /// <summary>A data asset of texts; the text-label initialiser shows a random entry.</summary>
    public class ConditionTextList
    {
        public List<string> conditionTextList = new();
    }
}
