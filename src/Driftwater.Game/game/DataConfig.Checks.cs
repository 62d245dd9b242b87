using System.Globalization;
using Driftwater.Engine.Content;

namespace Driftwater.Game;

/// <summary>
/// What the loader checks in a tuning record beyond each field's own range (the ranges are on the fields):
/// the readers trust the record once it is loaded.
/// </summary>
public sealed partial class DataConfig
{
    /// <summary>
    /// The most drift objects the spawner may place in a second at its fastest: every one of them floats and
    /// collides until it is recycled, and many thousands at once would make a single frame last seconds.
    /// </summary>
    public const float MaxObjectsPerSecond = 100f;

    /// <inheritdoc/>
    void IContentCheck.CheckContent(ContentCheck check)
    {
        CheckNoNulls(check);
        CheckPace(check);
        CheckShares(check);
    }

    /// <summary>Refuses a null where the readers expect a list or a pattern, a row or a placement.</summary>
    private void CheckNoNulls(ContentCheck check)
    {
        const string Problem = "null is not allowed here; leave the entry out (or write [] for an empty list)";
        if (premodels is null)
        {
            throw check.Refuse("premodels", Problem);
        }

        for (var p = 0; p < premodels.Count; p++)
        {
            if (premodels[p]?.rows is not { } rows)
            {
                throw check.Refuse(premodels[p] is null ? $"premodels[{p}]" : $"premodels[{p}].rows", Problem);
            }

            for (var r = 0; r < rows.Count; r++)
            {
                if (rows[r]?.row is not { } row)
                {
                    throw check.Refuse(rows[r] is null ? $"premodels[{p}].rows[{r}]" : $"premodels[{p}].rows[{r}].row", Problem);
                }

                var i = row.IndexOf(null!);
                if (i >= 0)
                {
                    throw check.Refuse($"premodels[{p}].rows[{r}].row[{i}]", Problem);
                }
            }
        }
    }

    /// <summary>Refuses a record whose largest row, at its shortest spawn interval, places more than <see cref="MaxObjectsPerSecond"/>.</summary>
    private void CheckPace(ContentCheck check)
    {
        var largest = 0;
        foreach (var pattern in premodels)
        {
            foreach (var row in pattern.rows)
            {
                largest = Math.Max(largest, row.row.Count);
            }
        }

        // The interval table is the base interval times 1, the slow scale and the fast scale.
        var (scale, field) = (1f, "generatorBaseInterval");
        if (generatorSlowIntervalScale < scale)
        {
            (scale, field) = (generatorSlowIntervalScale, "generatorSlowIntervalScale");
        }

        if (generatorFastIntervalScale < scale)
        {
            (scale, field) = (generatorFastIntervalScale, "generatorFastIntervalScale");
        }

        var shortest = generatorBaseInterval * scale;
        if (largest > 0 && !(largest <= MaxObjectsPerSecond * shortest))
        {
            var c = CultureInfo.InvariantCulture;
            throw check.Refuse(field, string.Create(c,
                $"the spawner would place rows of up to {largest} objects every {shortest:0.###} s (generatorBaseInterval {generatorBaseInterval:0.###} × {scale:0.###}), more than {MaxObjectsPerSecond:0} objects a second; lengthen the interval or shorten the rows"));
        }
    }

    private void CheckShares(ContentCheck check)
    {
        // A draw takes a number from 0 to 1 and walks the shares: past a running total of 1 nothing is drawn.
        // (Shares adding up to less than 1 leave the rest to the last pattern, as the draw is meant to.)
        var total = 0.0;
        var firstUnreachable = -1;
        for (var i = 0; i < premodels.Count; i++)
        {
            if (total > 1 + 1e-6 && firstUnreachable < 0)
            {
                firstUnreachable = i;
            }

            total += premodels[i].rp;
        }

        if (total > 1 + 1e-6)
        {
            var never = firstUnreachable >= 0
                ? $"premodels[{firstUnreachable}] and those after it are never drawn"
                : "the last pattern is drawn less often than its share";
            check.Warn($"the row patterns' shares (\"rp\") add up to {total.ToString("0.###", CultureInfo.InvariantCulture)}, more than 1: {never}.");
        }
    }
}
