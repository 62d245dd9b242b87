using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;
using Driftwater.Game.UI;

namespace Driftwater.Desktop;

/// <summary>
/// The pieces the shell's screens are built from in code, in the look of the game's panels: rectangles,
/// pictures, labels that show a key of the language tables, and controls with a face over a shadow.
/// </summary>
internal static class ShellLayout
{
    // The colours of the game's panels.
    public static readonly Color Navy = Rgb(0x12324D);
    public static readonly Color Sea = Rgb(0x3F7FA6);
    public static readonly Color SeaShadow = Rgb(0x28587A);
    public static readonly Color Amber = Rgb(0xFF9A1F);
    public static readonly Color AmberShadow = Rgb(0xB5560B);
    public static readonly Color Mist = Rgb(0xE3EAF0);

    public static Vector2 Half => new(0.5f, 0.5f);

    public static Color Rgb(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>A screen's root: inactive, with a canvas of its own drawn at <paramref name="sortOrder"/>, and a dim over everything that catches the pointer.</summary>
    public static SceneObject Screen(Host host, string name, SceneObject parent, int sortOrder)
    {
        var root = host.CreateObject(name, parent);
        root.SetActive(false);
        root.AddComponent<Canvas>().SortOrder = sortOrder;

        // Far larger than the canvas, so the letterbox bands of a wide window are dimmed too; it catches the
        // pointer, so nothing of the game under it is hovered.
        var dim = Rect(host, "Dim", root, Vector2.Zero, Vector2.One, new Vector2(8000, 8000), Vector2.Zero);
        dim.AddComponent<Image>().Color = new Color(0.02f, 0.1f, 0.18f, 0.62f);
        return root;
    }

    public static SceneObject Rect(Host host, string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        var obj = host.CreateObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj;
    }

    /// <summary>A rectangle of <paramref name="size"/> whose centre is <paramref name="position"/> from its parent's.</summary>
    public static SceneObject Centred(Host host, string name, SceneObject parent, Vector2 size, Vector2 position) =>
        Rect(host, name, parent, Half, Half, size, position);

    /// <summary>A line of text across the top of <paramref name="parent"/>, <paramref name="fromTop"/> below its upper edge.</summary>
    public static Label Text(Host host, SceneObject parent, string name, string key, float size, Color color, Vector2 fromTop, float height)
    {
        var obj = Rect(host, name, parent, new Vector2(0, 1), Vector2.One, new Vector2(0, height), fromTop);
        obj.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        return Label(obj, key, size, color);
    }

    public static Image Picture(SceneObject obj, Color color)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A label showing the text of <paramref name="key"/> in the game's language (none: code writes its text).</summary>
    public static Label Label(SceneObject obj, string? key, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = obj.AddComponent<Label>();
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        if (key is not null)
        {
            obj.AddComponent<LanguageText>().Key = key;
        }

        return label;
    }

    /// <summary>A control: a face of <paramref name="face"/> over a shadow, its caption the text of <paramref name="key"/>.</summary>
    public static (Button Button, Label Caption) Control(Host host, string name, SceneObject parent, Vector2 size, Vector2 position,
        string? key, float fontSize, Color face, Color shadow, Color ink)
    {
        var control = Centred(host, name, parent, size, position);
        Picture(Rect(host, "Shadow", control, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -Math.Min(14, size.Y / 10))), shadow);
        var front = Rect(host, "Face", control, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        front.AddComponent<Image>().Color = face;
        var button = front.AddComponent<Button>();
        var caption = Label(Rect(host, "Caption", front, Vector2.Zero, Vector2.One, new Vector2(-24, 0), Vector2.Zero), key, fontSize, ink);
        return (button, caption);
    }
}
