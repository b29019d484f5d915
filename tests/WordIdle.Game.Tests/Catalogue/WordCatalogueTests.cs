/*
 * Checks the built-in word catalogue and the game assets made from it. Most tests read
 * WordCatalogue.Tiers directly, usually flattened through AllWords, and need no engine; the asset
 * test opens a HeadlessHost first because it creates GameObjects. Spelling is checked against the
 * system dictionary, which is loaded once on first use and shared through a static field. The
 * expected counts (156 fragments, 14 tiers) are written out here, so a change to the catalogue's
 * size has to be made in these tests too.
 */
using _Main.Scripts.Data;
using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.GamePlay.Slots;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Catalogue;

public class WordCatalogueTests
{
    // The system's standard English word list (Debian's wamerican, installed by scripts/deps.sh).
    private const string WordListPath = "/usr/share/dict/american-english";

    // Words of that list that no child's game should deal: rude, unkind, adult, or not a word a child knows
    // as one (abbreviations). Each of them splits into the fragments, so a careless pick could bring it in.
    private static readonly HashSet<string> DenyList = new(StringComparer.Ordinal)
    {
        "SHIT", "SHITTY", "BITCH", "BITCHING", "BASTARD", "PENIS", "DYKE", "COON", "GOOK", "MILF", "TURD",
        "PIMP", "PIMPING", "HELL", "HEROIN", "INCEST", "MOLEST", "SEXIST", "SEXING", "TOKE", "TAMPON", "SCROTA",
        "LECHERY", "SODOMITE", "CASTRATE", "ATTY", "INFO", "MISC", "MASC", "TECH", "KETO", "LIMO", "MEME",
    };

    /// <summary>
    /// Lazy, so the file is touched only when a word is first looked up and the other tests run
    /// without it. Entries are upper-cased here because the lookup is ordinal and catalogue words
    /// are written in capitals.
    /// </summary>
    private static readonly Lazy<HashSet<string>> WordList = new(() =>
    {
        Assert.True(File.Exists(WordListPath), $"{WordListPath} is missing: install wamerican (scripts/deps.sh)");
        // Capitalised entries are proper names; a catalogue word must be an ordinary lower-case entry.
        return File.ReadLines(WordListPath).Where(l => l.Length > 0 && l.All(char.IsAsciiLetterLower))
            .Select(l => l.ToUpperInvariant()).ToHashSet(StringComparer.Ordinal);
    });

    private static IEnumerable<WordCatalogue.Entry> AllWords => WordCatalogue.Tiers.SelectMany(t => t);

    [Fact]
    public void Fragment_enumeration_keeps_its_numbering()
    {
        var values = Enum.GetValues<LetterType>();
        Assert.Equal(156, values.Length);
        // GetValues returns the numbers in ascending order and lists a shared number twice, so
        // equality with 0 to 155 rules out both gaps and duplicates.
        Assert.Equal(Enumerable.Range(0, 156), values.Select(v => (int)v));
        // The range alone would still pass if names traded numbers; these four samples catch an
        // insertion or move that shifts them.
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
            Assert.True(WordList.Value.Contains(w.Word), $"{w.Word} is not in the word list");
            Assert.False(DenyList.Contains(w.Word), $"{w.Word} is on the deny list");
        }
        // Grouping runs over all tiers together, so a word repeated in a different tier counts as
        // a duplicate as well.
        var dupes = AllWords.GroupBy(w => w.Word).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(dupes);
    }

    [Fact]
    public void Tiers_are_deep_start_short_and_grow_within_the_keyboard_cap()
    {
        Assert.Equal(14, WordCatalogue.Tiers.Count);
        Assert.All(WordCatalogue.Tiers, t => Assert.True(t.Count >= 20, $"a tier has only {t.Count} words"));
        Assert.True(AllWords.Count() >= 280, $"{AllWords.Count()} words in all");
        Assert.All(WordCatalogue.Tiers[0], w => Assert.Equal(2, w.Fragments.Count));
        Assert.All(AllWords, w => Assert.InRange(w.Fragments.Count, 2, WordCatalogue.MAX_FRAGMENTS));
        // The range check above only bounds the length; this one requires that the cap is really
        // reached by some word.
        Assert.Contains(AllWords, w => w.Fragments.Count == WordCatalogue.MAX_FRAGMENTS);
        // Neither the places nor the letters of a tier's words fall, on average, from one tier to the next.
        foreach (var (what, length) in new (string, Func<WordCatalogue.Entry, int>)[] { ("fragments", w => w.Fragments.Count), ("letters", w => w.Word.Length) })
        {
            // Equal averages are allowed, only a drop fails. Both measures are needed, since a
            // tier may gain fragments yet lose letters when its fragments are shorter.
            var averages = WordCatalogue.Tiers.Select(t => t.Average(length)).ToArray();
            for (int i = 1; i < averages.Length; i++)
                Assert.True(averages[i] >= averages[i - 1], $"tier {i} averages {averages[i]:0.##} {what}, tier {i - 1} {averages[i - 1]:0.##}");
        }
    }

    [Fact]
    public void Each_word_has_its_own_template_and_pool_tag()
    {
        var first = AllWords.Single(w => w.Word == "TOOTHBRUSH");
        Assert.Equal(("Toothbrush", "ToothbrushSlot"), (first.TemplateName, first.PoolTag));
        Assert.All(AllWords, w => Assert.Equal(w.TemplateName + "Slot", w.PoolTag));
        // Template names are distinct, and because each tag is its template name plus "Slot", the
        // pool tags are distinct too.
        Assert.Equal(AllWords.Count(), AllWords.Select(w => w.TemplateName).Distinct().Count());
    }

    [Fact]
    public void Assets_share_one_record_per_fragment_and_start_at_their_loaded_values()
    {
        using var host = new HeadlessHost(seed: 1);
        // The factory names each slot object after the entry's template, which is what the name
        // comparison further down relies on.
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
        // One BA record may remain after collecting it from every word, and it must be the very
        // object that Letter returns, not an equal copy.
        Assert.Single(ba);
        Assert.Same(assets.Letter(LetterType.BA), ba[0]);

        // Each tier asset carries its own position in the list, 0 to 13.
        Assert.Equal(Enumerable.Range(0, 14), assets.Tiers.Select(t => t.tier));
        Assert.All(words, w =>
        {
            Assert.Equal(WordData.DEFAULT_WEIGHT, w.Weight);
            Assert.Equal(w.name, w.slotObject!.Name);
        });
        // No two words may share a slot object, or one word's template would stand in for
        // another's.
        Assert.Equal(words.Count, words.Select(w => w.slotObject).Distinct().Count());
    }
}
