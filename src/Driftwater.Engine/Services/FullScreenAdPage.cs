using System.Globalization;
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.UI;

namespace Driftwater.Engine.Services;

/// <summary>
/// The full-screen house ad: a page over the whole window that advertises Driftwater itself, labelled as
/// an ad, with a countdown of unscaled time, a progress bar and a close control that works from the start.
/// It lives in the processing mode that runs while the host is paused, so it counts and closes while the
/// game stands still.
/// </summary>
internal sealed class FullScreenAdPage : Behaviour
{
    /// <summary>Above every canvas of the game and above the banner, with room between them for a program's own screens (a paused screen over the banner).</summary>
    public const int SortOrder = 30100;

    /// <summary>How many countdown texts of each kind the page keeps once made (seconds 0 to 63).</summary>
    private const int CountdownTextsKept = 64;

    private readonly AdLayout _layout = new();

    // The texts shown before, kept: an ad opened again or a countdown met before formats nothing.
    private readonly string?[] _rewardTexts = new string?[CountdownTextsKept];
    private readonly string?[] _endTexts = new string?[CountdownTextsKept];
    private Advertising? _owner;
    private Canvas? _canvas;
    private Label? _countdown;
    private Label? _note;
    private Label? _badge;
    private Label? _kind;
    private Label? _title;
    private Label? _tagline;
    private Label? _pitch;
    private Label? _closeCaption;
    private AdTexts? _texts;
    private Image? _progress;
    private RectTransform? _close;
    private bool _rewarded;
    private float _watchSeconds;
    private float _remaining;
    private long _openedFrame;
    private int _shownSeconds = -1;

    /// <summary>The placement of the ad shown last (for the log and tests; the page does not show it).</summary>
    public string? AdUnitId { get; private set; }

    /// <summary>True while the page is on screen.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>True once the countdown has run out.</summary>
    public bool Watched => IsOpen && _remaining <= 0f;

    /// <summary>Where the close control sits in a window of this size: pixels, origin bottom left, y up.</summary>
    public static Rect CloseRect(int width, int height)
    {
        var unit = Unit(width, height);
        var size = new Vector2(300, 120) * unit;
        var margin = 40 * unit;
        return new Rect(width - margin - size.X, height - margin - size.Y, size.X, size.Y);
    }

    /// <summary>Builds the page, hidden, in the scene of objects that survive scene changes.</summary>
    public static FullScreenAdPage Create(Host host, Advertising owner)
    {
        var (root, canvas) = AdLayout.CreateRoot(host, "Full-screen ad", SortOrder);
        var page = root.AddComponent<FullScreenAdPage>();
        page._owner = owner;
        page._canvas = canvas;
        page.Build(root);
        page.ApplyTexts();
        AdLayout.KeepHidden(root);
        return page;
    }

    /// <summary>Shows the page for <paramref name="ad"/> and starts its countdown with the next frame.</summary>
    public void Open(FullScreenAd ad, float watchSeconds)
    {
        _rewarded = ad.PaysReward;
        _watchSeconds = watchSeconds;
        _remaining = watchSeconds;
        _openedFrame = Host.Time.Frame;
        _shownSeconds = -1;
        ApplyTexts();
        AdUnitId = ad.AdUnitId;
        IsOpen = true;
        Fit();
        ShowCountdown();
        SceneObject.SetActive(true);
    }

    /// <summary>Takes the page off the screen.</summary>
    public void Hide()
    {
        IsOpen = false;
        SceneObject.SetActive(false);
    }

    /// <inheritdoc/>
    protected internal override void OnUpdate()
    {
        Fit();
        if (!ReferenceEquals(_texts, _owner!.Texts))
        {
            ApplyTexts();
        }

        // The frame that opened the page had not drawn it yet; the countdown starts with the next one.
        if (IsOpen && Host.Time.Frame > _openedFrame && _remaining > 0f)
        {
            _remaining = Math.Max(0f, _remaining - Host.Time.UnscaledDelta);
            ShowCountdown();
        }
    }

    private static float Unit(int width, int height) => Math.Max(0.05f, Math.Min(width / 1080f, height / 1920f));

    private void Fit()
    {
        var width = Host.Screen.Width;
        var height = Host.Screen.Height;
        if (_layout.Fit(_canvas!, width, height, Unit(width, height)))
        {
            var close = CloseRect(width, height);
            _close!.AnchoredPosition = close.Min;
            _close.SizeDelta = close.Size;
        }
    }

    private void ShowCountdown()
    {
        _progress!.FillAmount = _watchSeconds > 0f ? 1f - _remaining / _watchSeconds : 1f;
        var seconds = (int)MathF.Ceiling(_remaining);
        if (seconds == _shownSeconds)
        {
            return;
        }

        _shownSeconds = seconds;
        if (seconds > 0)
        {
            _countdown!.Text = CountdownText(seconds);
            _note!.Text = _rewarded ? _texts!.Forfeit : "";
        }
        else
        {
            _countdown!.Text = _rewarded ? _texts!.RewardEarned : _texts!.Thanks;
            _note!.Text = _rewarded ? _texts.Collect : _texts.Back;
        }
    }

    /// <summary>Takes up the words the owner holds now: every label, and the countdown texts made anew.</summary>
    private void ApplyTexts()
    {
        var texts = _owner!.Texts;
        if (ReferenceEquals(texts, _texts))
        {
            return;
        }

        _texts = texts;
        Array.Clear(_rewardTexts);
        Array.Clear(_endTexts);
        _badge!.Text = texts.Badge;
        _kind!.Text = texts.Kind;
        _title!.Text = texts.Title;
        _tagline!.Text = texts.Tagline;
        _pitch!.Text = texts.Pitch;
        _closeCaption!.Text = texts.Close;
        _shownSeconds = -1;
        if (IsOpen)
        {
            ShowCountdown();
        }
    }

    private void Close() => _owner!.Close(Watched);

    private string CountdownText(int seconds)
    {
        var kept = _rewarded ? _rewardTexts : _endTexts;
        if (seconds < kept.Length && kept[seconds] is { } text)
        {
            return text;
        }

        var s = seconds.ToString(CultureInfo.InvariantCulture);
        text = AdTexts.Fill(_rewarded ? _texts!.RewardIn : _texts!.EndsIn, s);
        if (seconds < kept.Length)
        {
            kept[seconds] = text;
        }

        return text;
    }

    private void Build(SceneObject root)
    {
        var l = _layout;
        var centre = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0.5f, 1f);

        // Deep water over the whole window; it catches every press, so nothing behind the ad is touched.
        AdLayout.Fill(AdLayout.Stretch(root, "Backdrop", Vector2.Zero, Vector2.One), AdLayout.Deep, catchesPointer: true);
        AdLayout.Fill(AdLayout.Stretch(root, "Water", Vector2.Zero, new Vector2(1, 0.36f)), AdLayout.Water);
        foreach (var y in (ReadOnlySpan<float>)[0.31f, 0.23f, 0.15f, 0.07f])
        {
            AdLayout.Fill(AdLayout.Stretch(root, "Foam", new Vector2(0, y), new Vector2(1, y + 0.008f)), AdLayout.Foam);
        }

        // The label that says what this is: an ad, and the game's own.
        var badge = l.Place(root, "Ad badge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40), new Vector2(130, 76));
        AdLayout.Fill(badge, AdLayout.Badge);
        _badge = l.Write(badge, "", 54, AdLayout.Ink);
        _kind = l.Write(l.Place(root, "Kind", new Vector2(0, 1), new Vector2(0, 1), new Vector2(194, -40), new Vector2(520, 76)),
            "", 44, AdLayout.Soft, TextAnchor.MiddleLeft);

        // The piece on the water: an amber hull, a lighter deck and the yellow marker on top.
        var piece = l.Place(root, "Piece", centre, centre, new Vector2(0, 470), new Vector2(260, 130));
        AdLayout.Fill(piece, AdLayout.Rgb(0xFF9A1F));
        AdLayout.Fill(l.Place(piece, "Deck", top, top, new Vector2(0, -16), new Vector2(200, 40)), AdLayout.Rgb(0xFFC46B));
        AdLayout.Fill(l.Place(piece, "Marker", top, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(70, 70)), AdLayout.Badge);
        AdLayout.Fill(l.Place(root, "Wake", centre, centre, new Vector2(0, 395), new Vector2(520, 18)), AdLayout.Foam);

        _title = l.Write(l.Place(root, "Title", centre, centre, new Vector2(0, 230), new Vector2(1040, 200)), "", 170, AdLayout.Text);
        _tagline = l.Write(l.Place(root, "Tagline", centre, centre, new Vector2(0, 90), new Vector2(1040, 80)), "", 58, AdLayout.Soft);
        _pitch = l.Write(l.Place(root, "Pitch", centre, centre, new Vector2(0, -40), new Vector2(1040, 140)), "", 46, AdLayout.Text);

        _countdown = l.Write(l.Place(root, "Countdown", centre, centre, new Vector2(0, -290), new Vector2(1040, 90)), "", 68, AdLayout.Text);
        var frame = l.Place(root, "Progress frame", centre, centre, new Vector2(0, -390), new Vector2(780, 44));
        AdLayout.Fill(frame, AdLayout.Rgb(0x041A2B, 0.8f));
        var bar = l.Place(frame, "Progress", Vector2.Zero, Vector2.One, centre, Vector2.Zero, new Vector2(-12, -12));
        _progress = AdLayout.Fill(bar, AdLayout.Badge);
        _progress.FillMethod = ImageFillMethod.Horizontal;
        _note = l.Write(l.Place(root, "Note", centre, centre, new Vector2(0, -470), new Vector2(1040, 70)), "", 42, AdLayout.Soft);

        // The close control, top right; placed in pixels by Fit so that it matches CloseRect exactly.
        var close = AdLayout.Stretch(root, "Close control", Vector2.Zero, Vector2.Zero);
        _close = close.GetComponent<RectTransform>()!;
        _close.Pivot = Vector2.Zero;
        AdLayout.Fill(close, AdLayout.Rgb(0xF4F8FB, 0.95f), catchesPointer: true);
        close.AddComponent<Button>().Clicked += Close;
        _closeCaption = l.Write(AdLayout.Stretch(close, "Caption", Vector2.Zero, Vector2.One), "", 52, AdLayout.Ink);
    }
}
