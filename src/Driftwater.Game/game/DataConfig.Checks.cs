using System.Globalization;
using Driftwater.Engine.Content;

namespace Driftwater.Game;

/// <summary>
/// What the loader checks in a tuning record beyond each field's own range (the ranges are on the fields):
/// the readers trust the record once it is loaded.
/// </summary>
public sealed partial class DataConfig
{
    /// <inheritdoc/>
    void IContentCheck.CheckContent(ContentCheck check)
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
