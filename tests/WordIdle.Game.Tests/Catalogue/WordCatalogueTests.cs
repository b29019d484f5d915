using _Main.Scripts.Data;
using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.GamePlay.Slots;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Catalogue;

public class WordCatalogueTests
{
    // Hand-checked everyday English words; a catalogue word must be one of them.
    private static readonly HashSet<string> Dictionary = new(StringComparer.Ordinal)
    {
        "APPLE", "BOOK", "BIKE", "PIZZA", "TAXI", "CAKE", "LION", "MONEY", "COFFEE", "CHERRY", "HORSE",
        "WATCH", "GRAPE", "CORN", "DONUT", "PENCIL", "KNIFE", "HOTDOG", "SOAP", "CANDY", "TRUCK", "MAGNET",
        "TICKET", "CARROT", "CANDLE", "HAMMER", "SNAKE", "GOLF", "CACTUS", "TURTLE", "BOTTLE", "WALLET",
        "HOCKEY", "SKATE", "CHESS", "TENNIS", "TRAIN", "BOXING", "VOTE", "PASTA", "ORANGE", "POPCORN",
        "MICE", "HEART", "BRAIN", "TUNA", "GIRAFFE", "PUMPKIN", "TOMATO", "STAR", "CARD", "TYPE", "BANANA",
        "PERFUME", "SCOOTER", "COCONUT", "PHOTO", "TOOTH", "UMBRELLA", "LIPSTICK", "BROCCOLI", "SANDWICH",
        "CHICKEN", "BALL", "BUTTERFLY", "EGGPLANT", "SCISSORS", "BOWLING", "BALLOON", "TOOTHBRUSH",
        "CARTOON", "HAMBURGER", "BAKERY", "KETCHUP", "PELICAN", "PINEAPPLE", "CHOCOLATE", "ENGINE",
        "CHESTNUT", "CANARY", "HEADPHONE", "MUSHROOM", "TELEPHONE", "FOOTBALL", "MEMORY", "BASKETBALL",
        "VOLLEYBALL", "BASEBALL", "MEATBALL", "STRAWBERRY", "BATHROOM", "SUITCASE", "BOOKCASE",
        "CHEESECAKE", "CHEESEBURGER", "COOKBOOK", "BALLROOM",
    };

    private static IEnumerable<WordCatalogue.Entry> AllWords => WordCatalogue.Tiers.SelectMany(t => t);

    [Fact]
    public void Fragment_enumeration_keeps_its_numbering()
    {
        var values = Enum.GetValues<LetterType>();
        Assert.Equal(156, values.Length);
        Assert.Equal(Enumerable.Range(0, 156), values.Select(v => (int)v));
        Assert.Equal((0, 53, 104, 155), ((int)LetterType.TOO, (int)LetterType.PIZ, (int)LetterType.ING, (int)LetterType.RY));
    }

    [Fact]
    public void Every_fragment_is_used_by_some_word()
    {
        var used = AllWords.SelectMany(w => w.Fragments).ToHashSet();
        var unused = Enum.GetValues<LetterType>().Where(f => !used.Contains(f)).ToList();
        Assert.True(unused.Count == 0, "unused fragments: " + string.Join(", ", unused));
    }

    [Fact]
    public void Words_are_real_spelled_by_their_fragments_and_unique()
    {
        foreach (var w in AllWords)
        {
            Assert.Equal(w.Word, string.Concat(w.Fragments.Select(WordCatalogue.TextOf)));
            Assert.True(Dictionary.Contains(w.Word), $"{w.Word} is not in the word list");
        }
        var dupes = AllWords.GroupBy(w => w.Word).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(dupes);
    }

    [Fact]
    public void Tiers_start_short_and_grow_within_the_keyboard_cap()
    {
        Assert.Equal(14, WordCatalogue.Tiers.Count);
        Assert.All(WordCatalogue.Tiers, t => Assert.True(t.Count >= 6, $"a tier has only {t.Count} words"));
        Assert.All(WordCatalogue.Tiers[0], w => Assert.Equal(2, w.Fragments.Count));
        Assert.All(AllWords, w => Assert.InRange(w.Fragments.Count, 2, WordCatalogue.MAX_FRAGMENTS));
        var averages = WordCatalogue.Tiers.Select(t => t.Average(w => w.Fragments.Count)).ToArray();
        for (int i = 1; i < averages.Length; i++)
            Assert.True(averages[i] >= averages[i - 1], $"tier {i} averages {averages[i]:0.##} fragments, tier {i - 1} {averages[i - 1]:0.##}");
        Assert.Contains(AllWords, w => w.Fragments.Count == WordCatalogue.MAX_FRAGMENTS);
    }

    [Fact]
    public void Each_word_has_its_own_template_and_pool_tag()
    {
        var first = WordCatalogue.Tiers[9].Single(w => w.Word == "TOOTHBRUSH");
        Assert.Equal(("Toothbrush", "ToothbrushSlot"), (first.TemplateName, first.PoolTag));
        Assert.All(AllWords, w => Assert.Equal(w.TemplateName + "Slot", w.PoolTag));
        Assert.Equal(AllWords.Count(), AllWords.Select(w => w.TemplateName).Distinct().Count());
    }

    [Fact]
    public void Assets_share_one_record_per_fragment_and_start_at_their_loaded_values()
    {
        using var host = new HeadlessHost(seed: 1);
        var assets = WordCatalogue.CreateAssets((e, _) => new GameObject(e.TemplateName).AddComponent<WordsSlot>());

        Assert.Equal(156, assets.Letters.Count);
        Assert.All(Enum.GetValues<LetterType>(), t =>
        {
            Assert.Equal(t, assets.Letter(t).letterType);
            Assert.Equal(t.ToString(), assets.Letter(t).letterTypeText);
        });
        var words = assets.Tiers.SelectMany(t => t.wordDatas).ToList();
        // Identity matters: a key fits a place only when both hold the same record.
        var ba = words.SelectMany(w => w.leterDatas).Where(l => l.letterType == LetterType.BA).Distinct().ToList();
        Assert.Single(ba);
        Assert.Same(assets.Letter(LetterType.BA), ba[0]);

        Assert.Equal(Enumerable.Range(0, 14), assets.Tiers.Select(t => t.tier));
        Assert.All(words, w =>
        {
            Assert.Equal(WordData.DEFAULT_WEIGHT, w.Weight);
            Assert.Equal(w.name, w.slotObject!.Name);
        });
        Assert.Equal(words.Count, words.Select(w => w.slotObject).Distinct().Count());
    }
}
