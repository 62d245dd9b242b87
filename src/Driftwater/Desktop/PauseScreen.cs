using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;
using Driftwater.Game.UI;

namespace Driftwater.Desktop;

/// <summary>
/// The screen over a paused game, in the look of the game's panels: the game dimmed in navy, a white card
/// with "PAUSED", how to go on and an amber resume control, and the desktop keys along the bottom. Its
/// labels name keys of the language tables.
/// </summary>
internal static class PauseScreen
{

    /// <summary>Drawn over the game's interface and the ad banner (30000), under a full-screen ad (30100).</summary>
    public const int SortOrder = 30050;

    // The colours of the game's panels.
    private static readonly Color Navy = Rgb(0x12324D);
    private static readonly Color Sea = Rgb(0x3F7FA6);
    private static readonly Color Amber = Rgb(0xFF9A1F);
    private static readonly Color AmberShadow = Rgb(0xB5560B);

    /// <summary>Builds the screen, inactive, under <paramref name="parent"/>; returns its root and its resume control.</summary>
    public static (SceneObject Root, Button Resume) Build(Host host, SceneObject parent)
    {
        var root = host.CreateObject("Paused screen", parent);
        root.SetActive(false);
        root.AddComponent<Canvas>().SortOrder = SortOrder;

        // Far larger than the canvas, so the letterbox bands of a wide window are dimmed too; it catches the
        // pointer, so nothing of the game under it is hovered.
        var dim = Rect(host, "Dim", root, Vector2.Zero, Vector2.One, new Vector2(8000, 8000), Vector2.Zero);
        dim.AddComponent<Image>().Color = new Color(0.02f, 0.1f, 0.18f, 0.62f);

        var card = Rect(host, "Card", root, Half, Half, new Vector2(800, 780), new Vector2(0, 40));
        Picture(card, Color.White);
        Text(host, card, "Title", "paused", 140, Navy, new Vector2(0, -60), 170);
        Text(host, card, "How to go on", "paused_resume_hint", 58, Sea, new Vector2(0, -235), 80);

        var control = Rect(host, "Resume control", card, Half, Half, new Vector2(540, 170), new Vector2(0, -45));
        var shadow = Rect(host, "Shadow", control, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -14));
        Picture(shadow, AmberShadow);
        var face = Rect(host, "Face", control, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        face.AddComponent<Image>().Color = Amber;
        var resume = face.AddComponent<Button>();
        resume.IsCancel = true;
        var caption = Rect(host, "Caption", face, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Label(caption, "resume", 96, Color.White);

        var rule = Rect(host, "Rule", card, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(640, 4), new Vector2(0, 190));
        Picture(rule, Sea.WithAlpha(0.3f));
        var keys = Rect(host, "Keys", card, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 120), new Vector2(0, 100));
        Label(keys, "paused_keys", 42, Navy.WithAlpha(0.75f));
        return (root, resume);
    }

    private static Vector2 Half => new(0.5f, 0.5f);

    private static Color Rgb(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    private static SceneObject Rect(Host host, string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        var obj = host.CreateObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj;
    }

    /// <summary>A line of text across the top of <paramref name="parent"/>, <paramref name="fromTop"/> below its upper edge.</summary>
    private static void Text(Host host, SceneObject parent, string name, string key, float size, Color color, Vector2 fromTop, float height)
    {
        var obj = Rect(host, name, parent, new Vector2(0, 1), Vector2.One, new Vector2(0, height), fromTop);
        obj.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        Label(obj, key, size, color);
    }

    private static void Picture(SceneObject obj, Color color)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
    }

    /// <summary>A label showing the text of <paramref name="key"/> in the game's language.</summary>
    private static void Label(SceneObject obj, string key, float size, Color color)
    {
        var label = obj.AddComponent<Label>();
        label.FontSize = size;
        label.Color = color;
        obj.AddComponent<LanguageText>().Key = key;
    }
}
