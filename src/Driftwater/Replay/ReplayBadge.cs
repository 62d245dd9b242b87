using Driftwater.Engine.Core;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;
using Driftwater.Game.UI;

namespace Driftwater.Replay;

/// <summary>The small "REPLAY" badge in the top-right corner while a kept run plays back, with how to leave.</summary>
internal sealed class ReplayBadge : Behaviour
{
    private static readonly Color Ink = new(1f, 1f, 1f, 0.95f);
    private static readonly Color Shade = new(0.02f, 0.1f, 0.18f, 0.8f);

    /// <summary>Puts the badge on an object of its own that survives scene changes and draws while paused.</summary>
    public static void Show(Engine.Hosting.Host host)
    {
        var obj = host.CreateObject("Replay badge");
        obj.ProcessMode = ProcessMode.Always;
        host.Scenes.KeepAcrossScenes(obj);
        GameLanguage.EnsureLoaded(host);
        obj.AddComponent<ReplayBadge>();
    }

    /// <inheritdoc/>
    protected override void OnOverlay(Overlay overlay)
    {
        var h = overlay.ScreenHeight;
        var w = overlay.ScreenWidth;
        var size = Math.Max(12, h * 3 / 100);
        var small = Math.Max(10, h * 17 / 1000);
        var box = overlay.FromTop(w - size * 6, size / 2, size * 6 - size / 2, size + small + 4);
        var badge = GameLanguage.Text("replay_badge");
        overlay.Label(new Rect(box.X + 2, box.Y - 2, box.Width, box.Height), badge, TextAnchor.UpperRight, size, Shade);
        overlay.Label(box, badge, TextAnchor.UpperRight, size, Ink);
        overlay.Label(box, GameLanguage.Text("replay_leave"), TextAnchor.LowerRight, small, Ink);
    }
}
