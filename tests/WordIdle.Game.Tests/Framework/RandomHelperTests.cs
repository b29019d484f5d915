/*
 * Checks the random helpers and, beside them, the string splitting, number parsing, marble bag,
 * sorted enumerator and enum container. A test that draws builds a HeadlessHost first, because the
 * helpers take their draws from that host's World.Random. It then either relies on a seed, for
 * bulk and repeatability checks, or puts a ScriptedRandom in its place, so that known draws lead
 * to known results. ScriptedRandom throws when a draw lies outside the requested range and repeats
 * its last value once the queue is empty, so the queued values must match the helper's draws in
 * number and order.
 */
using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Sarn.Kett.Utilities;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Game.Tests.Framework;

public class RandomHelperTests
{
    private static readonly List<string> Abc = new() { "a", "b", "c" };

    /// <summary>
    /// With weights 1, 1, 2 the running sums are 1, 2 and 4, so draw 0 gives a, 1 gives b, and 2
    /// and 3 give c. With 3, 0, 1 the sums are 3, 3 and 4: draw 3 passes over b, whose sum does not
    /// exceed it, and lands on c. When all weights are zero, the first item is the result.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 2 }, new[] { 0, 1, 2, 3 }, "abcc")]
    [InlineData(new[] { 0, 5, 0 }, new[] { 0, 1, 2, 3, 4 }, "bbbbb")]
    [InlineData(new[] { 0, 0, 0 }, new[] { 0, 0 }, "aa")]
    [InlineData(new[] { 3, 0, 1 }, new[] { 2, 3 }, "ac")]
    [InlineData(new[] { 2, -4, 2, 9 }, new[] { 1, 2, 3 }, "acc")] // a negative weight counts as 0; extra weights are ignored
    public void Weighted_choice_maps_each_draw_to_the_first_item_whose_running_sum_exceeds_it(int[] weights, int[] draws, string expected)
    {
        using var host = new HeadlessHost();
        var rng = new ScriptedRandom().Ints(draws);
        host.World.Random = rng;
        var picked = string.Concat(draws.Select(_ => RandomExtensions.GetWeightedRandomItem(Abc, weights.ToList())));
        Assert.Equal(expected, picked);
        // Works out the total independently, from as many weights as there are items and only the
        // positive ones: 2, -4, 2, 9 gives 4.
        int total = weights.Take(3).Where(w => w > 0).Sum();
        // The helper must ask for a draw in [0, total). A total of 0 would make that range empty,
        // so it goes unchecked there.
        if (total > 0) Assert.All(rng.IntCalls, c => Assert.Equal((0, total), c));
    }

    [Fact]
    public void Weighted_choice_follows_the_weights_over_many_seeded_draws()
    {
        using var host = new HeadlessHost(seed: 20240601);
        var counts = new int[3];
        var weights = new List<int> { 1, 1, 2 };
        for (int i = 0; i < 8000; i++) counts[Abc.IndexOf(RandomExtensions.GetWeightedRandomItem(Abc, weights))]++;
        // Weights 1, 1, 2 mean shares of 0.25, 0.25 and 0.5. The margin of 0.03 is more than five
        // standard deviations at 8000 draws.
        Assert.InRange(counts[2] / 8000.0, 0.47, 0.53);
        Assert.InRange(counts[0] / 8000.0, 0.22, 0.28);
        // With no items the result is the type's default, null for a string, even though weights
        // are present.
        Assert.Equal(default, RandomExtensions.GetWeightedRandomItem(new List<string>(), weights));
    }

    [Fact]
    public void Random_string_uses_only_the_36_characters_and_the_given_length()
    {
        using var host = new HeadlessHost(seed: 3);
        var s = RandomExtensions.GetRandomString(40);
        Assert.Equal(40, s.Length);
        Assert.Matches("^[A-Z0-9]{40}$", s);
        Assert.Equal("", RandomExtensions.GetRandomString(0));
        Assert.Equal("", RandomExtensions.GetRandomString(-2));
        // the draw's index picks the character: 0 → 'A', 35 → '0'
        host.World.Random = new ScriptedRandom().Ints(0, 35, 26);
        Assert.Equal("A01", RandomExtensions.GetRandomString(3));
    }

    [Fact]
    public void Name_tables_have_their_sizes_ends_and_doubled_entries()
    {
        Assert.Equal(77, RandomExtensions.MaleNameTable.Count);
        Assert.Equal(140, RandomExtensions.FemaleNameTable.Count);
        Assert.Equal(126, RandomExtensions.CityNameTable.Count);
        Assert.Equal(new[] { "Gabe", "Cliff", "Tim" }, RandomExtensions.MaleNameTable.Take(3));
        Assert.Equal(new[] { "Brad", "Jason" }, RandomExtensions.MaleNameTable.TakeLast(2));
        Assert.Equal(new[] { "Lilly", "Paige" }, RandomExtensions.FemaleNameTable.TakeLast(2));
        Assert.Equal("Alabama", RandomExtensions.CityNameTable[0]);
        Assert.Equal("New Clayton", RandomExtensions.CityNameTable[^1]);
        // The doubled names hold two of the 77 indexes. Removing a double would shift the entries
        // after it and change what a given draw yields.
        Assert.Equal(2, RandomExtensions.MaleNameTable.Count(n => n == "Alex"));
        Assert.Equal(2, RandomExtensions.MaleNameTable.Count(n => n == "Chris"));
        Assert.Equal(140, RandomExtensions.FemaleNameTable.Distinct().Count());
    }

    [Fact]
    public void Names_come_from_the_chosen_table_and_the_initial_follows_its_own_alphabet()
    {
        using var host = new HeadlessHost(seed: 11);
        for (int i = 0; i < 60; i++)
        {
            Assert.Contains(RandomExtensions.GetRandomName(false, false, false), RandomExtensions.FemaleNameTable);
            var full = RandomExtensions.GetRandomName(true, false, true);
            var m = Regex.Match(full, "^(.+) ([A-Z])\\.$");
            Assert.True(m.Success, full);
            Assert.Contains(m.Groups[1].Value, RandomExtensions.MaleNameTable);
            Assert.Contains(RandomExtensions.GetRandomCityName(), RandomExtensions.CityNameTable);
        }

        // random gender: a draw of 1 picks the male table, 0 the female one; initial index 21 is 'V', 22 'X'
        host.World.Random = new ScriptedRandom().Ints(1, 0, 22, 0, 139, 21);
        // The draws are used in the order gender, name, initial: 1, 0, 22 gives male, entry 0 and
        // X; 0, 139, 21 gives female, entry 139 and V. With random gender on, the first argument
        // has no effect, as false gets a male name here and true a female one.
        Assert.Equal("Gabe X.", RandomExtensions.GetRandomName(false, true, true));
        Assert.Equal("Paige V.", RandomExtensions.GetRandomName(true, true, true));
    }

    [Fact]
    public void Chance_is_true_exactly_for_draws_below_it()
    {
        using var host = new HeadlessHost();
        // Runs through the draws 0 to 99 once. ScriptedRandom would throw at 99 if the helper
        // asked for a smaller range.
        var rng = new ScriptedRandom().Ints(Enumerable.Range(0, 100).ToArray());
        host.World.Random = rng;
        var hits = Enumerable.Range(0, 100).Where(_ => RandomExtensions.TestChance(30)).ToList();
        Assert.Equal(30, hits.Count);
        Assert.Equal(29, hits[^1]);

        host.World.Random = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            Assert.True(RandomExtensions.TestChance(100));
            Assert.False(RandomExtensions.TestChance(0));
        }
    }

    [Fact]
    public void Directions_have_length_one_unless_both_draws_are_zero()
    {
        using var host = new HeadlessHost(seed: 9);
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(1f, RandomExtensions.GetRandomDir().Length(), 4);
            var xz = RandomExtensions.GetRandomDirXZ();
            Assert.Equal(1f, xz.Length(), 4);
            Assert.Equal(0f, xz.Y);
            var c = RandomExtensions.GetRandomColor();
            Assert.InRange(c.R, 0, 1);
            Assert.Equal(1f, c.A);
        }
        host.World.Random = new ScriptedRandom().Fractions(0.5); // both draws land on 0
        // ScriptedRandom repeats the 0.5 for the further components, so the vector is zero and has
        // no direction. It must stay zero and not turn into NaN through a division by its length.
        Assert.Equal(Vector3.Zero, RandomExtensions.GetRandomDir());
        host.World.Random = new ScriptedRandom().Fractions(0.25, 0.75, 1.0);
        // x is 1 + 0.25 × 2 = 1.5 and y is 2 + 0.75 × 2 = 3.5, so the arguments are the two x
        // limits followed by the two y limits.
        Assert.Equal(new Vector3(1.5f, 3.5f, 0), RandomExtensions.GetRandomPositionWithinRectangle(1, 3, 2, 4));
        Assert.Equal(new Vector3(8, 10, 5), RandomExtensions.GetRandomPositionInLine(new Vector3(0, 0, 5), new Vector3(8, 10, 5)));
    }

    [Fact]
    public void Float_draws_reach_both_ends()
    {
        using var host = new HeadlessHost();
        // The fractions serve the checks in turn: 0 and 1 for the two ranges, 1 for Rand.Value,
        // then 0 for x and 1 for y. Unlike an integer draw, a float draw may return its upper
        // limit.
        host.World.Random = new ScriptedRandom().Fractions(0, 1, 1, 0, 1);
        Assert.Equal(2f, Rand.Range(2f, 5f));
        Assert.Equal(5f, Rand.Range(2f, 5f));
        Assert.Equal(1f, Rand.Value);
        Assert.Equal(new Vector3(-3, 7, 0), RandomExtensions.GetRandomPositionWithinRectangle(-3, 4, 2, 7));
        host.World.Random = new Random(3);
        for (int i = 0; i < 1000; i++) Assert.InRange(Rand.Range(-1f, 1f), -1f, 1f);
    }

    [Fact]
    public void Random_item_and_shuffle_repeat_with_the_world_seed_and_refuse_empty_inputs()
    {
        // Builds its own host, so the world's generator starts afresh from the seed at each call.
        // The result holds the shuffled numbers, then the picked one, then the shuffled array.
        List<int> Run(int seed)
        {
            using var host = new HeadlessHost(seed: seed);
            var list = Enumerable.Range(0, 10).ToList();
            list.Shuffle();
            var arr = new[] { 1, 2, 3, 4 };
            arr.Shuffle();
            list.Add(list.RandomItem());
            list.AddRange(arr);
            return list;
        }
        var first = Run(42);
        Assert.Equal(first, Run(42));
        Assert.Equal(Enumerable.Range(0, 10), first.Take(10).Order());

        using var h = new HeadlessHost(seed: 1);
        var one = new List<int> { 7 };
        one.Shuffle();
        Assert.Equal(new[] { 7 }, one);
        var none = Array.Empty<int>();
        none.Shuffle();
        Assert.Empty(none);
        Assert.Equal("Cannot select a random item from an empty list", Assert.ThrowsAny<Exception>(() => new List<int>().RandomItem()).Message);
        Assert.Equal("Cannot select a random item from an empty array", Assert.ThrowsAny<Exception>(() => Array.Empty<int>().RandomItem()).Message);
        Assert.Equal("", RandomExtensions.GetRandomFromList(new List<string>()));
        Assert.Equal("x", RandomExtensions.GetRandomFromArray(new[] { "x" }));
    }

    [Fact]
    public void Random_item_and_shuffle_seed_a_fresh_generator_from_one_draw_below_1000()
    {
        using var host = new HeadlessHost();
        // One 7 is for Shuffle and the other for RandomItem, as each takes a single draw from the
        // world and seeds its own Random with it.
        var rng = new ScriptedRandom().Ints(7, 7);
        host.World.Random = rng;
        var list = Enumerable.Range(0, 8).ToList();
        list.Shuffle();
        // the same swaps by hand: k from the generator seeded 7, then swap k with the shrinking end
        var expected = Enumerable.Range(0, 8).ToList();
        var g = new Random(7);
        for (int n = expected.Count; n > 1;)
        {
            // k may be the last open index, which then swaps with itself. n shrinks before the
            // swap, so a placed element is not touched again.
            int k = g.Next(0, n);
            n--;
            (expected[k], expected[n]) = (expected[n], expected[k]);
        }
        Assert.Equal(expected, list);
        Assert.Equal(new[] { 10, 20, 30, 40, 50 }[new Random(7).Next(0, 5)], new[] { 10, 20, 30, 40, 50 }.RandomItem());
        Assert.Equal(new[] { (0, 1000), (0, 1000) }, rng.IntCalls);
    }

    [Theory]
    [InlineData("a,,b", ",", new[] { "a", "", "b" })]
    [InlineData("1--2-3", "--", new[] { "1", "2-3" })]
    [InlineData("", ",", new[] { "" })]
    [InlineData(",x,", ",", new[] { "", "x", "" })]
    public void Split_keeps_empty_pieces_and_splits_only_at_the_whole_separator(string save, string sep, string[] expected) =>
        Assert.Equal(expected, EnumerableExtensions.SplitString(save, sep));

    [Theory]
    [InlineData("12", 12)]
    [InlineData(" -7 ", -7)]
    [InlineData("12x", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    [InlineData("3.5", -1)]
    public void Parse_int_falls_back_to_the_default(string? txt, int expected) => Assert.Equal(expected, EnumerableExtensions.Parse_Int(txt));

    [Fact]
    public void Parse_float_reads_the_device_format_and_falls_back()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            Assert.Equal(2.5f, EnumerableExtensions.Parse_Float("2.5"));
            Assert.Equal(-1f, EnumerableExtensions.Parse_Float("two"));
            Assert.Equal(9f, EnumerableExtensions.Parse_Float(null, 9f));
            // InvariantCulture is read-only, so a clone is changed. Its group separator is a
            // comma, which would clash with the new decimal separator, so that changes too.
            var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            System.Globalization.CultureInfo.CurrentCulture = comma;
            Assert.Equal(2.5f, EnumerableExtensions.Parse_Float("2,5"));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Marble_bag_draws_every_item_once_from_the_callers_list_then_gives_the_empty_value()
    {
        using var host = new HeadlessHost(seed: 5);
        var items = new List<string> { "r", "g", "b", "g" };
        var bag = new MarbleBag<string>(items);
        var drawn = new List<string?>();
        for (int i = 0; i < 4; i++) drawn.Add(bag.PickRandom());
        Assert.Equal(new[] { "b", "g", "g", "r" }, drawn.Order());
        // The bag works on the caller's own list and not on a copy, so drawing empties it.
        Assert.Empty(items);
        Assert.Null(bag.PickRandom());
        Assert.Equal(0, new MarbleBag<int>(new List<int>()).PickRandom());

        // a drawn duplicate removes only its first occurrence
        host.World.Random = new ScriptedRandom().Ints(3);
        var dup = new List<int> { 1, 2, 3, 2 };
        // Draw 3 picks the 2 at index 3, but the removal goes by value and takes the 2 at index 1.
        Assert.Equal(2, new MarbleBag<int>(dup).PickRandom());
        Assert.Equal(new[] { 1, 3, 2 }, dup);
    }

    private static IEnumerator Nothing() { yield break; }

    [Fact]
    public void Sorted_enumerator_moves_a_taken_priority_up_and_lists_in_order()
    {
        var s = new SortedEnumerator();
        Assert.True(s.IsNull);
        Assert.Empty(s.GetInvocationList());
        Func<IEnumerator> a = Nothing, b = () => Nothing(), c = () => Nothing();
        // a keeps 5, b finds 5 taken and gets 6, and c then finds 6 taken and gets 7.
        s.AddListener(a, 5);
        s.AddListener(b, 5);
        s.AddListener(c, 6);
        Assert.False(s.IsNull);
        Assert.Equal(new[] { 5, 6, 7 }, s.GetOrders());
        Assert.Equal(new[] { a, b, c }, s.GetInvocationList());
        s.AddListener(c, -1);
        Assert.Same(c, s.GetInvocationList()[0]);
        s.SetNull();
        Assert.True(s.IsNull);
    }

    /// <summary>
    /// Enum.GetValues sorts by unsigned value and would put the negative Low last, whereas the
    /// container has to put it first.
    /// </summary>
    private enum Signed { Mid = 0, Low = -3, High = 4 }

    [Fact]
    public void Enum_container_indexes_values_in_ascending_number_order()
    {
        var c = new EnumDataContainer<string, Signed> { content = new[] { "low", "mid", "high" } };
        Assert.Equal(3, c.Length);
        Assert.Equal("mid", c[1]);
        Assert.Equal(new[] { Signed.Low, Signed.Mid, Signed.High }, Enumerable.Range(0, 3).Select(c.GetEnumType));
    }
}
