/*
 * Pins down how LayerDataGenerator turns weighted patterns into a stream of rows: a random draw
 * picks a pattern, its rows come out one per request, and a null marks its end before the next
 * draw. The tests queue the random values themselves, so each choice is known in advance. Rows are
 * checked against the very objects held by the config. SetData has to come before rows are
 * requested; without it the answer is null.
 */
using Driftwater.Engine.Core;
using Driftwater.Game.Drift;
using static Driftwater.Game.Tests.Channel.ChannelScene;

namespace Driftwater.Game.Tests.Drift;

public class LayerDataGeneratorTests
{
    /// <summary>
    /// The cases fit one rule: take the first pattern whose running total of shares exceeds the
    /// draw, else the last. For 0.2, 0.3, 0.1 the totals are 0.2, 0.5, 0.6, so 0.3 picks index 1
    /// and 0.9 falls through to index 2.
    /// </summary>
    public static TheoryData<float[], float, int> Shares => new()
    {
        { [0.5f, 0.5f], 0f, 0 },
        { [0.5f, 0.5f], 0.49f, 0 },
        { [0.5f, 0.5f], 0.5f, 1 }, // on the boundary: the later pattern
        { [0.5f, 0.5f], 0.99f, 1 },
        { [0.5f, 0.5f], 1f, 1 }, // past both shares: the last pattern
        { [0.2f, 0.3f], 0.6f, 1 }, // shares short of 1 leave the rest to the last
        { [0.2f, 0.3f, 0.1f], 0.9f, 2 },
        { [0.2f, 0.3f, 0.1f], 0.3f, 1 },
        { [0f, 1f], 0f, 1 }, // a share of 0 is never drawn unless it is last
        { [0.7f, 0.7f, 0.7f], 0.95f, 1 }, // shares beyond 1: later patterns get what is left
        { [0.7f, 0.7f, 0.7f], 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void A_draw_walks_the_shares_in_list_order(float[] shares, float draw, int expected)
    {
        var patterns = shares.Select((rp, i) => Pattern(rp, [(DriftObject.Type.COIN, i, 0)])).ToArray();
        var config = Config(patterns);
        var random = new Rng();
        var generator = new LayerDataGenerator(random);
        generator.SetData(config);

        random.QueueValues(draw);
        var row = generator.GenerateRowData();

        Assert.Same(config.premodels[expected].rows[0], row);
    }

    [Fact]
    public void A_pattern_of_three_rows_answers_three_requests_then_none_then_a_freshly_drawn_pattern_and_each_draw_is_told()
    {
        var three = Pattern(0.5f, [(DriftObject.Type.COIN, 0, 0)], [(DriftObject.Type.BOOM, 1, 0)], [(DriftObject.Type.OBSTACLE, 2, 3)]);
        var other = Pattern(0.5f, [(DriftObject.Type.ITEM_SPEED, 3, 0)]);
        var config = Config(three, other);
        var random = new Rng();
        var generator = new LayerDataGenerator(random);
        generator.SetData(config);

        var chosen = new List<int>();
        generator.OnPremodelChosen = chosen.Add;

        // Two values serve five requests, because only the first and the fifth draw. 0 picks the
        // first pattern and 0.75, past its share of 0.5, the second.
        random.QueueValues(0f, 0.75f);
        var answers = Enumerable.Range(0, 5).Select(_ => generator.GenerateRowData()).ToList();

        Assert.Equal([three.rows[0], three.rows[1], three.rows[2], null, other.rows[0]], answers);
        Assert.Equal([0, 1], chosen);
    }

    [Fact]
    public void Resetting_abandons_the_pattern_in_progress_and_no_patterns_give_no_rows()
    {
        var config = Config(Pattern(0.5f, [(DriftObject.Type.COIN, 0, 0)], [(DriftObject.Type.COIN, 1, 0)]), Pattern(0.5f, [(DriftObject.Type.BOOM, 0, 0)]));
        var random = new Rng();
        var generator = new LayerDataGenerator(random);
        generator.SetData(config);
        // The 0 starts the two-row pattern. The 0.9 is used only after the reset, where continuing
        // would have returned that pattern's second row.
        random.QueueValues(0f, 0.9f);
        Assert.Same(config.premodels[0].rows[0], generator.GenerateRowData());

        generator.ResetData();
        Assert.Same(config.premodels[1].rows[0], generator.GenerateRowData());

        var unset = new LayerDataGenerator(random);
        var empty = new LayerDataGenerator(random);
        empty.SetData(new DataConfig());
        var emptyPattern = new LayerDataGenerator(random);
        // This pattern has a share of 1 but no rows, so it can be drawn and still has nothing to
        // give. Asking three times shows that the null is lasting.
        emptyPattern.SetData(Config(new DataConfig.PremodelDatas { rp = 1 }));
        for (var i = 0; i < 3; i++)
        {
            Assert.Null(unset.GenerateRowData());
            Assert.Null(empty.GenerateRowData());
            Assert.Null(emptyPattern.GenerateRowData());
        }
    }
}
