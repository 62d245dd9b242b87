namespace Driftwater.Engine.Services;

/// <summary>
/// A banner of the advertising stand-in: a strip across the bottom of the window, drawn over the game
/// once it is shown and a load has filled. It reports loaded and failed to load.
/// </summary>
public sealed class BannerAd : Ad
{
    internal BannerAd(Advertising owner, string adUnitId, AdSize size, AdPosition position)
        : base(owner, adUnitId)
    {
        Size = size;
        Position = position;
    }

    /// <summary>The size it was made with.</summary>
    public AdSize Size { get; }

    /// <summary>Where it sits.</summary>
    public AdPosition Position { get; }

    /// <summary>True once <see cref="Show"/> was called: the strip shows whenever an ad has filled.</summary>
    internal bool IsVisible { get; private set; }

    /// <summary>The strip that draws the banner; made when it is first shown.</summary>
    internal BannerStrip? Strip { get; set; }

    /// <summary>Makes the banner visible; it shows its ad as soon as a load has filled.</summary>
    public void Show()
    {
        IsVisible = true;
        Owner.RefreshBanner(this);
    }

    private protected override void OnAnswered() => Owner.RefreshBanner(this);
}
