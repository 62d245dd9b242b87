using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;
using static Driftwater.Desktop.ShellLayout;

namespace Driftwater.Desktop;

/// <summary>
/// The screen over a paused game, in the look of the game's panels: the game dimmed in navy, a white card
/// with "PAUSED", how to go on, an amber resume control, the settings control and the desktop keys along the
/// bottom. Its labels name keys of the language tables.
/// </summary>
internal static class PauseScreen
{
    /// <summary>Drawn over the game's interface and the ad banner (30000), under a full-screen ad (30100).</summary>
    public const int SortOrder = 30050;

    /// <summary>Builds the screen, inactive, under <paramref name="parent"/>; returns its root, its resume control and its settings control.</summary>
    public static (SceneObject Root, Button Resume, Button Settings) Build(Host host, SceneObject parent)
    {
        var root = Screen(host, "Paused screen", parent, SortOrder);
        var card = Centred(host, "Card", root, new Vector2(800, 960), new Vector2(0, 40));
        Picture(card, Color.White);
        Text(host, card, "Title", "paused", 140, Navy, new Vector2(0, -60), 170);
        Text(host, card, "How to go on", "paused_resume_hint", 58, Sea, new Vector2(0, -235), 80);

        var (resume, _) = Control(host, "Resume control", card, new Vector2(540, 170), new Vector2(0, 40), "resume", 96, Amber, AmberShadow, Color.White);
        resume.IsCancel = true;
        var (settings, _) = Control(host, "Settings control", card, new Vector2(440, 120), new Vector2(0, -150), "settings", 62, Sea, SeaShadow, Color.White);

        var rule = Rect(host, "Rule", card, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(640, 4), new Vector2(0, 190));
        Picture(rule, Sea.WithAlpha(0.3f));
        var keys = Rect(host, "Keys", card, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 170), new Vector2(0, 100));
        Label(keys, "paused_keys", 42, Navy.WithAlpha(0.75f));
        return (root, resume, settings);
    }
}
