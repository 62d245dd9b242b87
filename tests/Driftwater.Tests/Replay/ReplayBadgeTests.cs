/*
 * Draws the replay badge at several window sizes and checks where its labels land in three states:
 * in play, paused for an ad, and resumed. BadgeLabels draws the overlay and returns the label
 * rectangles, which the test compares with the screen edges and the ad's close control.
 */
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Services;
using Driftwater.Engine.UI;
using Driftwater.Game.Tests.Support;
using Driftwater.Replay;

namespace Driftwater.Tests.Replay;

/// <summary>The replay badge as it is drawn over the game and over a full-screen ad in the replay.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class ReplayBadgeTests : ClassWideTest
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(360, 560)]
    public void The_badge_stays_in_a_corner_and_never_covers_a_full_screen_ads_close_control(int width, int height)
    {
        var test = Test;
        var host = test.Host;
        test.ScreenSize = (width, height);
        ReplayBadge.Show(host);
        test.Frame();
        var close = FullScreenAdPage.CloseRect(width, height);

        var inGame = BadgeLabels(host, width, height);
        // Needed before the checks below, because Assert.All passes on an empty list.
        Assert.NotEmpty(inGame);
        Assert.All(inGame, r => Assert.True(r.YMax > height / 2f && r.XMax <= width));

        // The pause reason alone stages the ad case; a frame then runs before the labels are read.
        host.Pause(PauseReason.Ad);
        test.Frame();
        var overAd = BadgeLabels(host, width, height);
        Assert.NotEmpty(overAd);
        Assert.All(overAd, r => Assert.False(Overlaps(r, close), $"badge {r} over the close control {close}"));
        Assert.All(overAd, r => Assert.True(r.Y >= 0 && r.XMax <= width));

        host.Resume(PauseReason.Ad);
        test.Frame();
        // Compares whole rectangles in order, so the badge must return to exactly its earlier
        // place.
        Assert.Equal(inGame, BadgeLabels(host, width, height));
    }

    private static List<Rect> BadgeLabels(Host host, int width, int height)
    {
        var overlay = host.Rendering.Overlay;
        overlay.Begin(width, height);
        host.DrawOverlay(overlay);
        return [.. overlay.Labels.Select(l => l.Rect)];
    }

    /// <summary>
    /// Edges that merely touch do not count: a badge ending at X 100 and a control starting at X
    /// 100 are apart.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
