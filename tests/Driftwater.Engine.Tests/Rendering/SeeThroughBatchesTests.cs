using System.Numerics;
using Driftwater.Engine.Rendering;

namespace Driftwater.Engine.Tests.Rendering;

public class SeeThroughBatchesTests
{
    /// <summary>A thing of a key covering a square of side 1 whose lower left corner is at x (y 0), or everywhere.</summary>
    public readonly record struct Thing(int Key, float X, bool Everywhere = false)
    {
        public ScreenArea Area => Everywhere ? ScreenArea.Everywhere : ScreenArea.Rectangle(new Vector2(X, 0), new Vector2(X + 1, 1));
    }

    /// <summary>The draws as lists of the things' indices, in drawing order.</summary>
    private static int[][] Draws(SeeThroughBatches batches, params Thing[] things)
    {
        batches.Clear();
        foreach (var thing in things)
        {
            batches.Add(thing.Key, thing.Area);
        }

        batches.Finish();
        var order = batches.Order.ToArray();
        return [.. batches.Batches.ToArray().Select(b => order.AsSpan(b.Start, b.Count).ToArray())];
    }

    public static TheoryData<string, Thing[], int[][]> Cases => new()
    {
        // Particles (key 0) with a shadow (key 1) between them far away on the screen: one draw each.
        { "apart", [new(0, 0), new(1, 10), new(0, 2)], [[0, 2], [1]] },

        // The shadow lies under both particles: it stays between them, so they stay apart.
        { "under", [new(0, 0), new(1, 0.9f), new(0, 1.8f)], [[0], [1], [2]] },

        // The shadow lies under the second particle only: that one cannot go back past it, but the first may go
        // forward to it.
        { "forward", [new(0, 0), new(1, 5), new(0, 5.5f)], [[1], [0, 2]] },

        // Neighbours of one key share a draw even where they overlap; a key below 0 never shares.
        { "neighbours", [new(0, 0), new(0, 0.5f), new(-1, 10), new(-1, 20)], [[0, 1], [2], [3]] },

        // A thing that may cover everything (reaching behind the eye) keeps everything on its side.
        { "everywhere", [new(0, 0), new(1, 0, Everywhere: true), new(0, 30)], [[0], [1], [2]] },

        // Off the screen (x beyond 100) a thing covers no pixel and is left out.
        { "off screen", [new(0, 0), new(1, 200), new(0, 2)], [[0, 2]] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Things_share_a_draw_only_where_no_overlapping_pair_changes_order(string name, Thing[] things, int[][] expected)
    {
        var batches = new SeeThroughBatches { Screen = ScreenArea.Rectangle(new Vector2(-100), new Vector2(100)) };
        var draws = Draws(batches, things);
        Assert.True(expected.Length == draws.Length && expected.Zip(draws).All(p => p.First.SequenceEqual(p.Second)), $"{name}: {Show(draws)}");
    }

    [Fact]
    public void Any_batching_keeps_the_order_of_every_pair_that_may_share_a_pixel()
    {
        // Random things of three keys on a small screen, many overlapping: whatever the draws, two things that
        // overlap are drawn in the order given, and every thing is drawn once.
        var random = new Random(3);
        var batches = new SeeThroughBatches();
        for (var round = 0; round < 50; round++)
        {
            var things = Enumerable.Range(0, 60).Select(_ => new Thing(random.Next(3), random.NextSingle() * 30)).ToArray();
            Draws(batches, things);
            var order = batches.Order.ToArray();
            Assert.Equal(Enumerable.Range(0, things.Length), order.Order());
            var at = new int[things.Length];
            for (var i = 0; i < order.Length; i++)
            {
                at[order[i]] = i;
            }

            for (var a = 0; a < things.Length; a++)
            {
                for (var b = a + 1; b < things.Length; b++)
                {
                    if (things[a].Area.Overlaps(things[b].Area))
                    {
                        Assert.True(at[a] < at[b], $"things {a} and {b} overlap and were drawn out of order");
                    }
                }
            }

            Assert.True(batches.Batches.Length < things.Length, "nothing was batched");
        }
    }

    [Fact]
    public void Areas_overlap_on_the_diagonals_too_and_unknown_areas_count_as_everywhere()
    {
        // Two thin slanted strips side by side: their squares overlap, their diagonal bounds do not.
        var a = ScreenArea.Nowhere.Including(new Vector2(0, 0)).Including(new Vector2(10, 10));
        var b = ScreenArea.Nowhere.Including(new Vector2(2, 0)).Including(new Vector2(12, 10));
        Assert.False(a.Overlaps(b));
        Assert.True(a.Widened(1.5f).Overlaps(b));
        Assert.True(a.Within(b).IsEmpty);
        Assert.True(ScreenArea.Nowhere.IsEmpty);

        var batches = new SeeThroughBatches();
        batches.Add(0, ScreenArea.Rectangle(Vector2.Zero, Vector2.One));
        batches.Add(1, new ScreenArea(new Vector4(float.NaN), new Vector4(float.NaN)));
        batches.Add(0, ScreenArea.Rectangle(new Vector2(50), new Vector2(51)));
        batches.Finish();
        Assert.Equal(3, batches.Batches.Length);
    }

    private static string Show(int[][] draws) => string.Join(" ", draws.Select(d => $"[{string.Join(",", d)}]"));
}
