using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;

namespace Driftwater.Engine.Services;

/// <summary>
/// Builds the advertising stand-in's drawings from the engine's interface pieces and keeps them fitted to
/// the window: the canvas's reference area is the window itself (one unit a pixel, nothing letterboxed),
/// and every offset, size and font size is given in layout units that <see cref="Fit"/> scales.
/// </summary>
internal sealed class AdLayout
{
    private readonly List<(RectTransform Rect, Vector2 Position, Vector2 Size)> _rects = [];
    private readonly List<(Label Label, float Size)> _labels = [];
    private (int Width, int Height) _fitted = (-1, -1);

    /// <summary>The ad's colours: deep water, lighter water, the badge's yellow, white text.</summary>
    public static readonly Color Deep = Rgb(0x0A2E4A);
    public static readonly Color Water = Rgb(0x0F5C86);
    public static readonly Color Foam = Rgb(0x7FD3F5, 0.35f);
    public static readonly Color Badge = Rgb(0xFFD23F);
    public static readonly Color Ink = Rgb(0x12324D);
    public static readonly Color Text = Color.White;
    public static readonly Color Soft = Rgb(0xBFE8FA);

    /// <summary>A top-level object that runs while the host is paused and survives scene changes, with a canvas drawn over the game's.</summary>
    public static (SceneObject Root, Canvas Canvas) CreateRoot(Hosting.Host host, string name, int sortOrder)
    {
        var root = new SceneObject(host, name) { ProcessMode = ProcessMode.Always, SurvivesSceneChange = true };
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return (root, canvas);
    }

    /// <summary>Makes a root built by <see cref="CreateRoot"/> live, hidden, in the scene of objects that survive scene changes.</summary>
    public static void KeepHidden(SceneObject root)
    {
        root.SetActive(false);
        root.Host.Scenes.Persistent.Add(root);
    }

    /// <summary>A child whose rectangle spans the anchors of its parent (no offset, no added size).</summary>
    public static SceneObject Stretch(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var obj = new SceneObject(parent.Host, name);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = Vector2.Zero;
        return obj;
    }

    /// <summary>A plain colour over the object's rectangle.</summary>
    public static Image Fill(SceneObject obj, Color color, bool catchesPointer = false)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = catchesPointer;
        return image;
    }

    /// <summary>The colour 0xRRGGBB with an alpha.</summary>
    public static Color Rgb(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>
    /// A child pinned at <paramref name="anchor"/> of its parent by its <paramref name="pivot"/>, offset and
    /// sized in layout units (a size component of 0 with different anchors stretches instead).
    /// </summary>
    public SceneObject Place(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        Place(parent, name, anchor, anchor, pivot, position, size);

    /// <summary>A child between two anchors of its parent, offset and grown in layout units.</summary>
    public SceneObject Place(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = Stretch(parent, name, anchorMin, anchorMax);
        var rect = obj.GetComponent<RectTransform>()!;
        rect.Pivot = pivot;
        _rects.Add((rect, position, size));
        return obj;
    }

    /// <summary>A label filling the object's rectangle, its font size in layout units.</summary>
    public Label Write(SceneObject obj, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.Color = color;
        label.Alignment = alignment;
        _labels.Add((label, fontSize));
        return label;
    }

    /// <summary>
    /// Makes the canvas the window's size and scales every placed rectangle and label by
    /// <paramref name="unit"/> pixels per layout unit; returns false when nothing changed since the last fit.
    /// </summary>
    public bool Fit(Canvas canvas, int width, int height, float unit)
    {
        if (_fitted == (width, height))
        {
            return false;
        }

        _fitted = (width, height);
        canvas.ReferenceWidth = Math.Max(1, width);
        canvas.ReferenceHeight = Math.Max(1, height);
        foreach (var (rect, position, size) in _rects)
        {
            rect.AnchoredPosition = position * unit;
            rect.SizeDelta = size * unit;
        }

        foreach (var (label, size) in _labels)
        {
            label.FontSize = size * unit;
        }

        return true;
    }
}
