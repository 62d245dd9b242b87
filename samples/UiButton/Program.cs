// A button that fills a bar: the canvas, anchored rectangles, images with fill amounts, a label, a
// button bound to a method by target and name (as a scene file binds it), and an overlay label.
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Raylib;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;

var options = new RaylibBackendOptions { Title = "Button and fill bar" }.WithScreenshotArguments(args);
// Checked before the backend and host are made, because raylib crashes the process without a
// display; the message goes to stderr and the exit code is 1.
if (!DisplayCheck.HasDisplay)
{
    Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
    return 1;
}

using var host = new Host(new HostOptions { Backend = new RaylibBackend(options), InMemoryPreferences = true });
host.CreateObject("Camera").AddComponent<Camera>().BackgroundColor = new Color(0.1f, 0.13f, 0.2f);

var canvas = host.CreateObject("Canvas").AddComponent<Canvas>();
var meter = canvas.SceneObject.AddComponent<Meter>();

var title = Element(canvas.SceneObject, "Title", new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(900, 160));
meter.Caption = title.AddComponent<Label>();
meter.Caption.FontSize = 96;

var track = Element(canvas.SceneObject, "Track", new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(840, 90));
track.AddComponent<Image>().Color = new Color(0.2f, 0.24f, 0.32f);
// The zeros are only starting values: Stretch on the next line makes the fill follow its track, as
// it does for the button's caption below.
var fill = Element(track, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
fill.GetComponent<RectTransform>()!.Stretch();
meter.Bar = fill.AddComponent<Image>();
meter.Bar.Color = new Color(0.3f, 0.85f, 0.45f);
meter.Bar.FillMethod = ImageFillMethod.Horizontal;

var dial = Element(canvas.SceneObject, "Dial", new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(360, 360));
meter.Dial = dial.AddComponent<Image>();
meter.Dial.Color = new Color(0.95f, 0.7f, 0.25f);
meter.Dial.FillMethod = ImageFillMethod.Radial;

var press = Element(canvas.SceneObject, "Button", new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(600, 180));
press.AddComponent<Image>().Color = new Color(0.25f, 0.5f, 0.95f);
var button = press.AddComponent<Button>();
button.Target = meter;
// Bound by a string, so renaming Meter.Fill without changing this still compiles but breaks the
// button.
button.Method = "Fill";
var caption = Element(press, "Caption", Vector2.Zero, Vector2.Zero, Vector2.Zero);
caption.GetComponent<RectTransform>()!.Stretch();
var text = caption.AddComponent<Label>();
text.Text = "FILL";
text.FontSize = 80;

// Caption, Bar and Dial must be set by now, since OnUpdate uses them without a null check.
host.Run();
return 0;

static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
{
    var obj = parent.Host.CreateObject(name, parent);
    var rect = obj.AddComponent<RectTransform>();
    // Equal anchors pin the rectangle to one point of its parent, so SizeDelta is its actual size
    // rather than a difference from the parent's.
    rect.AnchorMin = rect.AnchorMax = anchor;
    rect.AnchoredPosition = position;
    rect.SizeDelta = size;
    return obj;
}

/// <summary>Fills by a tenth per click and drains slowly; shows the level and the frame time.</summary>
internal sealed class Meter : Behaviour
{
    public Label? Caption;
    public Image? Bar;
    public Image? Dial;
    private float _level = 0.6f;
    private float _smoothedDelta = 1f / 60f;
    /// <summary>
    /// No percentage is -1, so the first update writes the caption.
    /// </summary>
    private int _shown = -1;

    /// <summary>
    /// Reached only through the button's method name; the cap keeps a click at 0.95 from passing 1.
    /// </summary>
    private void Fill() => _level = Math.Min(1f, _level + 0.1f);

    protected override void OnUpdate()
    {
        // Scaling by the frame's seconds makes the drain independent of frame rate: a click's 0.1
        // lasts two seconds, a full bar twenty.
        _level = Math.Max(0f, _level - 0.05f * Host.Time.Delta);
        // Moves a tenth of the way to the newest frame time, so one slow frame barely shows: from
        // 16 ms, a 26 ms frame gives 17 ms. Unscaled time keeps it a measure of real frames.
        _smoothedDelta += (Host.Time.UnscaledDelta - _smoothedDelta) * 0.1f;
        Bar!.FillAmount = _level;
        Dial!.FillAmount = _level;
        var percent = (int)(_level * 100);
        // The text is rebuilt only when the whole percentage changes, not on every frame.
        if (percent != _shown)
        {
            _shown = percent;
            Caption!.Text = $"{percent}%";
        }
    }

    protected override void OnOverlay(Overlay overlay)
    {
        // Two hundredths of the screen height, so the label keeps its proportion at any
        // resolution.
        var size = overlay.ScreenHeight * 2 / 100;
        overlay.Label(overlay.FromTop(8, 4, overlay.ScreenWidth, size), $"{_smoothedDelta * 1000:0.0} ms", TextAnchor.UpperLeft, size, new Color(0, 1, 0));
    }
}
