using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.UI;

namespace Driftwater.Engine.Services;

/// <summary>
/// A banner's drawing: a strip across the full width of the window along its bottom edge, labelled as an
/// ad, with a line for Driftwater. Its height follows the window's (as a phone's SDK picks a banner height
/// for the screen). It shows while its banner is visible and has a filled ad.
/// </summary>
internal sealed class BannerStrip : Behaviour
{
    /// <summary>Above every canvas of the game, below a full-screen ad.</summary>
    public const int SortOrder = 30000;

    private readonly AdLayout _layout = new();
    private Canvas? _canvas;
    private Label? _badge;
    private Label? _line;
    private AdTexts? _texts;

    /// <summary>The strip's height in pixels for a window of this height.</summary>
    public static float HeightFor(int windowHeight) => Math.Clamp(MathF.Round(windowHeight * 0.07f), 32f, 120f);

    /// <summary>Builds the strip, hidden, in the scene of objects that survive scene changes.</summary>
    public static BannerStrip Create(Host host)
    {
        var (root, canvas) = AdLayout.CreateRoot(host, "Ad banner", SortOrder);
        var strip = root.AddComponent<BannerStrip>();
        strip._canvas = canvas;
        strip.Build(root);
        AdLayout.KeepHidden(root);
        return strip;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        Fit();
        ApplyTexts();
    }

    /// <inheritdoc/>
    protected internal override void OnUpdate()
    {
        Fit();
        ApplyTexts();
    }

    /// <summary>Takes up the words the ad stand-in holds now.</summary>
    private void ApplyTexts()
    {
        var texts = Host.Ads.Texts;
        if (!ReferenceEquals(texts, _texts))
        {
            _texts = texts;
            _badge!.Text = texts.Badge;
            _line!.Text = texts.BannerLine;
        }
    }

    private void Fit()
    {
        var width = Host.Screen.Width;
        var height = Host.Screen.Height;
        // Layout units: the strip is 100 units high.
        _layout.Fit(_canvas!, width, height, HeightFor(height) / 100f);
    }

    private void Build(SceneObject root)
    {
        var l = _layout;
        var bottom = new Vector2(0.5f, 0);
        var left = new Vector2(0, 0.5f);
        var strip = l.Place(root, "Strip", Vector2.Zero, new Vector2(1, 0), bottom, Vector2.Zero, new Vector2(0, 100));
        // A banner takes the presses that land on it, as a phone's does.
        AdLayout.Fill(strip, AdLayout.Deep, catchesPointer: true);
        AdLayout.Fill(l.Place(strip, "Edge", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 4)), AdLayout.Foam);
        var badge = l.Place(strip, "Ad badge", left, left, new Vector2(24, 0), new Vector2(84, 52));
        AdLayout.Fill(badge, AdLayout.Badge);
        _badge = l.Write(badge, "", 36, AdLayout.Ink);
        var line = l.Place(strip, "Line", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(60, 0), new Vector2(-120, 0));
        _line = l.Write(line, "", 38, AdLayout.Text);
    }
}
