using Driftwater.Engine.Content;

namespace Driftwater.Game.UI;

/// <summary>
/// Which font draws each language (<c>content/Fonts/Fonts.json</c>): the language's own face first, then
/// the others in <see cref="order"/>, each standing in for the characters the ones before it lack.
/// <c>tools/subset-fonts</c> reads the same file to cut every face down to the characters it will draw.
/// </summary>
[DataAsset]
public sealed class LanguageFonts
{
    /// <summary>The content path of the file.</summary>
    public const string AssetPath = "Fonts/Fonts";

    /// <summary>Every face, by content path, in the order they stand in for each other.</summary>
    public string[] order = [];

    /// <summary>The face that draws a language first, by the language's code ("En", "CHS", ...).</summary>
    public Dictionary<string, string> first = [];

    /// <summary>The chain of faces for the language of <paramref name="code"/>: its own first, then the others in order.</summary>
    public IReadOnlyList<string> ChainFor(string code)
    {
        var chain = new List<string>(order.Length + 1);
        if (first.TryGetValue(code, out var own))
        {
            chain.Add(own);
        }

        foreach (var face in order)
        {
            if (!chain.Contains(face))
            {
                chain.Add(face);
            }
        }

        return chain;
    }
}
