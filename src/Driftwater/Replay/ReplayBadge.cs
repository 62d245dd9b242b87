using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;
using Driftwater.Game.UI;

namespace Driftwater.Replay;

/// <summary>
/// The small "REPLAY" badge in the top-right corner while a kept run plays back, with how to leave; in the
/// bottom-right corner while a full-screen ad shows.
/// </summary>
internal sealed class ReplayBadge : Behaviour
{
    private static readonly Color Ink = new(1f, 1f, 1f, 0.95f);
    private static readonly Color Shade = new(0.02f, 0.1f, 0.18f, 0.8f);

    /// <summary>Puts the badge on an object of its own that survives scene changes and draws while paused.</summary>
    public static void Show(Host host)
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
        var width = size * 6 - size / 2;
        var height = size + small + 4;

        // A full-screen ad in the replay has its close control in the top-right corner: the badge moves to the
        // bottom-right one, which the ad leaves empty, so that neither covers the other.
        var box = (Host.PauseReasons & PauseReason.Ad) != 0
            ? new Rect(w - size * 6, size / 2, width, height)
            : overlay.FromTop(w - size * 6, size / 2, width, height);
        var badge = GameLanguage.Text("replay_badge");
        overlay.Label(new Rect(box.X + 2, box.Y - 2, box.Width, box.Height), badge, TextAnchor.UpperRight, size, Shade);
        overlay.Label(box, badge, TextAnchor.UpperRight, size, Ink);
        overlay.Label(box, GameLanguage.Text("replay_leave"), TextAnchor.LowerRight, small, Ink);
    }
}
