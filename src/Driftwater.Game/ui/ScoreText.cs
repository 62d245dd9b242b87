using System.Collections.Concurrent;
using System.Globalization;

namespace Driftwater.Game.UI;

/// <summary>
/// The decimal text of a score for the panels and the stored best score, made the first time any run meets
/// that score and kept, so a coin taken, a panel opened or a best score saved at a score met before allocates
/// nothing. Past a few thousand kept texts a score's text is made afresh each time.
/// </summary>
internal static class ScoreText
{
    private const int MaxKept = 4096;

    // Hosts of parallel tests share it: a concurrent map.
    private static readonly ConcurrentDictionary<ulong, string> s_texts = new();

    public static string Of(ulong score)
    {
        if (s_texts.TryGetValue(score, out var text))
        {
            return text;
        }

        text = score.ToString(CultureInfo.InvariantCulture);
        if (s_texts.Count < MaxKept)
        {
            s_texts.TryAdd(score, text);
        }

        return text;
    }
}
