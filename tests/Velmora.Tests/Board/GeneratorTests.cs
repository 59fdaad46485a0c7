/*
 * Tests how the next piece is drawn and how lists are shuffled. PieceCatalogue turns a score into
 * a level, loads that level's column of weights and picks a block id from the bands those weights
 * form; ShuffleList reorders a list by swaps or by random keys. The Catalogue helper builds the
 * catalogue from a small table text, so weights and sums can be worked out by hand. Random results
 * are checked either by counts over thousands of draws or against a second generator with the same
 * seed, which yields the same numbers as long as both have been used equally often.
 */
using Velmora.Board;
using Velmora.Pieces;
using Velmora.Platform;

namespace Velmora.Tests.Board;

public class GeneratorTests
{
    // Column of level L gives block id 0 the percentage L + 1, so the loaded column shows in entry 0.
    private const string LevelMarkedTable = "h\na,1,2,3,4,5,6,7,8,9,10\nb,1,1,1,1,1,1,1,1,1,1";

    /// <summary>
    /// The cases come in pairs at each threshold and one above it, because the comparison is
    /// strict: 300 is still level 1, 301 is level 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(200, 0)]
    [InlineData(201, 1)]
    [InlineData(300, 1)]
    [InlineData(301, 2)]
    [InlineData(700, 2)]
    [InlineData(701, 3)]
    [InlineData(800, 3)]
    [InlineData(801, 4)]
    [InlineData(1000, 4)]
    [InlineData(1001, 5)]
    [InlineData(1100, 5)]
    [InlineData(1101, 6)]
    [InlineData(1200, 6)]
    [InlineData(1201, 7)]
    [InlineData(2000, 7)]
    [InlineData(2001, 8)]
    [InlineData(3000, 8)]
    [InlineData(3001, 9)]
    [InlineData(1_000_000, 9)]
    public void The_score_level_is_the_highest_whose_threshold_the_score_is_above(int score, int level) =>
        Assert.Equal(level, PieceCatalogue.ScoreLevelOf(score));

    /// <summary>
    /// A draw compares the loaded level with that of the score and reloads in either direction, so
    /// (9, 250) must go back down to level 1.
    /// </summary>
    [Theory]
    [InlineData(0, 150, 0)]
    [InlineData(4, 150, 4)]
    [InlineData(0, 250, 1)]
    [InlineData(0, 500, 2)]
    [InlineData(0, 300, 1)]
    [InlineData(1, 301, 2)]
    [InlineData(8, 3500, 9)]
    [InlineData(0, 2500, 8)]
    [InlineData(9, 250, 1)]
    public void A_draw_loads_the_column_of_the_score_level_when_another_is_loaded(int loadedLevel, int score, int expectedLevel)
    {
        var catalogue = Catalogue(LevelMarkedTable, 2);
        catalogue.LoadLevel(loadedLevel);

        catalogue.NextBlockId(new GameRandom(7), score);

        Assert.Equal(expectedLevel, catalogue.ScoreLevel);
        Assert.Equal(expectedLevel + 1, catalogue.Entries[0].percent);
        // The sum is kept in hundredths of a percent. At level 1 the entries are 2 and 1, which
        // gives 300.
        Assert.Equal((expectedLevel + 2) * 100f, catalogue.WeightSum);
    }

    [Fact]
    public void Later_draws_at_the_same_level_keep_the_bands_they_found()
    {
        var catalogue = Catalogue(LevelMarkedTable, 2);
        var random = new GameRandom(7);
        catalogue.NextBlockId(random, 250);
        // A value that is not in the table serves as a marker: loading the column again would
        // overwrite it.
        catalogue.Entries[0].percent = 42;

        catalogue.NextBlockId(random, 250);

        Assert.Equal(42, catalogue.Entries[0].percent);
        Assert.Equal(1, catalogue.ScoreLevel);
    }

    [Fact]
    public void A_column_of_zeros_always_gives_block_id_0()
    {
        // The table has a header and no data rows, so the weights stay at zero in all columns.
        var catalogue = Catalogue("block,p0", 3);
        var random = new GameRandom(7);

        // The query is lazy, so the draws take place while Assert.All walks through it. The scores
        // run from 0 to 4900 and pass through all ten levels.
        var draws = Enumerable.Range(0, 50).Select(score => catalogue.NextBlockId(random, score * 100));

        Assert.All(draws, id => Assert.Equal(0, id));
        Assert.Equal(0f, catalogue.WeightSum);
    }

    /// <summary>
    /// Weights 1.5, 0 and 2.25 become bands of 150, 0 and 225 hundredths: 1 to 150 is id 0, 151 to
    /// 375 is id 2, and id 1 has no band. Draws outside the bands, such as 0, 376 and -1, fall back
    /// to id 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(150, 0)]
    [InlineData(151, 2)]
    [InlineData(374, 2)]
    [InlineData(375, 2)]
    [InlineData(376, 0)]
    [InlineData(-1, 0)]
    public void A_draw_gives_the_first_entry_whose_band_holds_it(int draw, int id) =>
        Assert.Equal(id, Catalogue("h\na,1.5\nb,0\nc,2.25", 3).BlockIdOfDraw(draw));

    [Fact]
    public void Draws_fall_below_the_truncated_sum_and_never_pick_an_empty_band()
    {
        var catalogue = Catalogue("h\na,1.5\nb,0\nc,2.25", 3);
        var random = new GameRandom(7);

        var counts = new int[3];
        for (var i = 0; i < 7500; i++)
        {
            // Score 0 keeps the draws on level 0, the one column this table fills.
            counts[catalogue.NextBlockId(random, 0)]++;
        }

        // Id 0 takes r = 0 and 1..150, id 2 takes 151..374: 151 and 224 of 375 draws.
        Assert.Equal(0, counts[1]);
        // 7500 draws over 375 values make 20 per value, so 151 values give 3020 and 224 give 4480.
        // The margin of 250 is roughly six standard deviations.
        Assert.InRange(counts[0], 3020 - 250, 3020 + 250);
        Assert.InRange(counts[2], 4480 - 250, 4480 + 250);
    }

    [Fact]
    public void Every_order_of_a_shuffled_list_is_about_equally_likely()
    {
        var random = new GameRandom(11);
        var orders = new Dictionary<string, int>();
        for (var i = 0; i < 6000; i++)
        {
            // A fresh list each time, so that the counts measure a single shuffle from the same
            // starting order.
            var list = new List<char> { 'a', 'b', 'c' };
            ShuffleList.Shuffle(list, random);
            var order = new string([.. list]);
            orders[order] = orders.GetValueOrDefault(order) + 1;
        }

        Assert.Equal(["abc", "acb", "bac", "bca", "cab", "cba"], orders.Keys.Order());
        // 6000 shuffles over six orders average 1000 each.
        Assert.All(orders.Values, count => Assert.InRange(count, 850, 1150));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_list_too_short_to_shuffle_draws_nothing(int length)
    {
        var random = new GameRandom(5);
        var untouched = new GameRandom(5);
        var list = Enumerable.Range(0, length).ToList();

        ShuffleList.Shuffle(list, random);

        Assert.Equal(Enumerable.Range(0, length), list);
        // Equal next values show that the shuffle took nothing from its generator, even for a
        // single element.
        Assert.Equal(untouched.Range(0, 1000), random.Range(0, 1000));
    }

    /// <summary>
    /// keys[i] belongs to the element at i. With keys 1, 0, 1, 0 the two zeros come first in their
    /// old order, 1 then 3, followed by 0 and 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f, 0.1f, 0.9f }, new[] { 1, 0, 2 })]
    [InlineData(new[] { 0.3f, 0.3f, 0.3f }, new[] { 0, 1, 2 })]
    [InlineData(new[] { 1f, 0f, 1f, 0f }, new[] { 1, 3, 0, 2 })]
    [InlineData(new[] { 0.2f, 0.7f, 0.2f }, new[] { 0, 2, 1 })]
    public void Keyed_order_sorts_by_ascending_key_and_keeps_ties_in_place(float[] keys, int[] order)
    {
        var list = Enumerable.Range(0, keys.Length).ToList();

        ShuffleList.SortByKeys(list, keys);

        Assert.Equal(order, list);
    }

    /// <summary>
    /// One key is drawn per element, so a list of one element still uses up a number, unlike in the
    /// swap shuffle.
    /// </summary>
    [Theory]
    [InlineData(1, 6)]
    [InlineData(2, 6)]
    [InlineData(77, 6)]
    [InlineData(5, 0)]
    [InlineData(5, 1)]
    [InlineData(5, 2)]
    [InlineData(9, 40)]
    public void The_keyed_shuffle_draws_a_key_per_element_and_orders_as_a_stable_sort_of_them(int seed, int length)
    {
        var random = new GameRandom(seed);
        var twin = new GameRandom(seed);
        var list = Enumerable.Range(0, length).ToList();
        for (var round = 0; round < 50; round++)
        {
            var keys = list.Select(_ => twin.Value()).ToArray();
            // OrderBy is a stable sort, which makes it a fitting reference. The list is not reset
            // between rounds, so each round starts from the order the last one left.
            var expected = list.Select((item, i) => (item, key: keys[i])).OrderBy(static pair => pair.key).Select(static pair => pair.item).ToList();

            ShuffleList.ShuffleByKeys(list, random);

            Assert.Equal(expected, list);
        }

        Assert.Equal(twin.Range(0, 1000), random.Range(0, 1000));
    }

    [Fact]
    public void The_colour_shuffle_deals_every_colour_to_the_first_slot_alike()
    {
        var random = new GameRandom(3);
        var colours = new List<BlockColor> { BlockColor.BC_0, BlockColor.BC_1, BlockColor.BC_2, BlockColor.BC_3, BlockColor.BC_4, BlockColor.BC_5 };
        var firsts = new int[6];
        for (var i = 0; i < 6000; i++)
        {
            ShuffleList.ShuffleByKeys(colours, random);
            firsts[(int)colours[0]]++;
        }

        // The list is reshuffled in place 6000 times; sorting it and comparing shows that no
        // colour was lost or doubled on the way.
        Assert.Equal(Enum.GetValues<BlockColor>().Take(6), colours.Order());
        Assert.All(firsts, count => Assert.InRange(count, 850, 1150));
    }

    // Single-cell shapes with the weights of the table text.
    private static PieceCatalogue Catalogue(string table, int shapes)
    {
        // Read fills these arrays in place, so they need one column per score level and start at
        // zero. Whatever the table leaves out, such as levels beyond a short row, keeps weight 0.
        var columns = Enumerable.Range(0, PieceCatalogue.HighestScoreLevel + 1).Select(static _ => new float[PieceCatalogue.MaxBlockCount]).ToArray();
        SpawnWeightTable.Read(table, columns, new Log());
        var cell = new int[5, 5];
        cell[2, 2] = 1;
        // Repeat hands the same matrix to all shapes, which works here because the tests tell
        // block ids apart by weight, not by form.
        return new PieceCatalogue([.. Enumerable.Repeat(cell, shapes)], columns);
    }
}
