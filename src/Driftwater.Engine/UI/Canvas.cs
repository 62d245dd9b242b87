using System.Numerics;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;

namespace Driftwater.Engine.UI;

/// <summary>
/// The root of a user interface. Its children are laid out in a reference area of
/// <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/> canvas units (portrait 1080 × 1920),
/// scaled uniformly to fit the window and centred in it (letterboxed). Graphics are drawn depth first,
/// parent before children, later siblings over earlier ones; canvases by <see cref="SortOrder"/>.
/// </summary>
/// <remarks>
/// Canvas units and window pixels both have their origin at the bottom left and y up. The host lays
/// every canvas out once per frame, right before drawing, and routes the pointer to the buttons right
/// after input is sampled, against what was drawn (see <c>Host</c>). A canvas inside another one lays out
/// and draws its own subtree, by its own sort order.
/// </remarks>
public sealed class Canvas : Behaviour
{
    /// <summary>Width of the reference area in canvas units.</summary>
    [AuthoringRange(1, 1_000_000)]
    public float ReferenceWidth = 1080f;

    /// <summary>Height of the reference area in canvas units.</summary>
    [AuthoringRange(1, 1_000_000)]
    public float ReferenceHeight = 1920f;

    /// <summary>Canvases with a higher order are drawn over (and take the pointer before) lower ones; read when enabled.</summary>
    public int SortOrder;

    private readonly List<CanvasElement> _elements = new(32);
    private Rect _window = new(0, 0, 540, 960);

    /// <summary>Window pixels per canvas unit, as last laid out.</summary>
    public float Scale { get; private set; } = 0.5f;

    /// <summary>The reference area in window pixels, as last laid out.</summary>
    public Rect ScreenArea { get; private set; } = new(0, 0, 540, 960);

    /// <summary>The graphics in drawing order, as last laid out.</summary>
    public IReadOnlyList<CanvasElement> Elements => _elements;

    internal long AddOrder { get; set; }

    /// <summary>The host frame of the last layout (−1: never laid out).</summary>
    internal long LaidOutFrame { get; private set; } = -1;

    /// <summary>Sets <see cref="Scale"/> and <see cref="ScreenArea"/> for a window size.</summary>
    public void Fit(int screenWidth, int screenHeight)
    {
        var refW = Math.Max(1f, ReferenceWidth);
        var refH = Math.Max(1f, ReferenceHeight);
        var scale = Math.Min(screenWidth / refW, screenHeight / refH);
        Scale = scale;
        ScreenArea = new Rect((screenWidth - refW * scale) / 2, (screenHeight - refH * scale) / 2, refW * scale, refH * scale);
    }

    /// <summary>A point in canvas units as window pixels.</summary>
    public Vector2 ToScreen(Vector2 canvasPoint) => new(ScreenArea.X + canvasPoint.X * Scale, ScreenArea.Y + canvasPoint.Y * Scale);

    /// <summary>A rectangle in canvas units as window pixels.</summary>
    public Rect ToScreen(Rect canvasRect)
    {
        var min = ToScreen(canvasRect.Min);
        return new Rect(min.X, min.Y, canvasRect.Width * Scale, canvasRect.Height * Scale);
    }

    /// <summary>A window point in canvas units.</summary>
    public Vector2 ToCanvas(Vector2 screenPoint) => new((screenPoint.X - ScreenArea.X) / Scale, (screenPoint.Y - ScreenArea.Y) / Scale);

    /// <summary>Fits the canvas to the window and lays out every active graphic into <see cref="Elements"/>.</summary>
    public void Layout(int screenWidth, int screenHeight)
    {
        Fit(screenWidth, screenHeight);
        _window = new Rect(0, 0, screenWidth, screenHeight);
        LaidOutFrame = Host.Time.Frame;
        _elements.Clear();
        Visit(SceneObject, new Rect(0, 0, ReferenceWidth, ReferenceHeight), 1f, true, true, isRoot: true);
    }

    /// <summary>The rectangle of an object of this canvas in canvas units (the reference area for the canvas itself).</summary>
    public Rect CanvasRectOf(SceneObject obj)
    {
        if (obj == SceneObject || obj.Transform.Parent is null)
        {
            return new Rect(0, 0, ReferenceWidth, ReferenceHeight);
        }

        var parent = CanvasRectOf(obj.Transform.Parent.SceneObject);
        var rect = obj.GetComponent<RectTransform>();
        return rect is null ? parent : rect.Resolve(parent);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => Host.Rendering.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => Host.Rendering.Remove(this);

    private void Visit(SceneObject obj, Rect parentRect, float alpha, bool raycasts, bool interactable, bool isRoot)
    {
        var rect = parentRect;
        if (!isRoot)
        {
            var rectTransform = obj.GetComponent<RectTransform>();
            if (rectTransform is not null)
            {
                rect = rectTransform.Resolve(parentRect);
            }
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup group && !group.IsRemoved)
            {
                alpha *= Math.Clamp(group.Alpha, 0f, 1f);
                raycasts &= group.BlocksRaycasts;
                interactable &= group.Interactable;
            }
        }

        var screenRect = ToScreen(rect);
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled)
            {
                var drawn = graphic is Image { BleedToWindow: true } image ? image.Bled(screenRect, ScreenArea, _window) : screenRect;
                _elements.Add(new CanvasElement(graphic, drawn, alpha, raycasts, interactable));
            }
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            var nested = child.GetComponent<Canvas>();
            if (child.ActiveInHierarchy && (nested is null || !nested.IsActiveAndEnabled))
            {
                Visit(child, rect, alpha, raycasts, interactable, isRoot: false);
            }
        }
    }
}
