/*
 * Runs the splash sequence of LaunchImage on a simulated clock and checks which image is visible
 * when, and which events are raised. Build or a test adds the component while the root is
 * inactive, subscribes, and only then activates the root; StartShow begins the sequence. The
 * handlers write each event with its time into one list, so a single comparison covers order and
 * timing.
 */
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.UI;
using Driftwater.Game.Tests.Support;
using Driftwater.Game.UI;

namespace Driftwater.Game.Tests.UI;

/// <summary>Three splash images with the default times (0.25 s in, 1.5 s shown, 0.25 s out), on 1/100 s frames.</summary>
public sealed class LaunchImageTests : IDisposable
{
    private readonly TestHost _test = new(frameTime: 0.01f);
    private readonly SceneObject _root;
    private readonly List<SceneObject> _images = [];
    private readonly List<string> _events = [];
    private LaunchImage _launch = null!;

    public LaunchImageTests()
    {
        _root = _test.CreateObject("Launch");
        _root.SetActive(false);
        for (var i = 0; i < 3; i++)
        {
            _images.Add(_test.CreateObject($"Image {i}", _root));
        }
    }

    private float Now => _test.Host.Time.Time;

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Each_image_fades_in_stays_and_fades_out_before_the_next_and_the_end_is_reported_once()
    {
        Build(clickSkipIndex: -1);
        Assert.True(_images[0].ActiveSelf);
        Assert.False(_images[1].ActiveSelf || _images[2].ActiveSelf);
        _launch.StartShow();

        var shown = new List<string>();
        // Each image takes 0.25 + 1.5 + 0.25 = 2 s, so the three end at 6 s; 700 frames run to 7
        // s.
        for (var step = 0; step < 700; step++)
        {
            _test.Frame();
            // Samples once a second, about half a second past the full one: twice for each image
            // and once after the end, when nothing is visible.
            if (step % 100 == 50)
            {
                shown.Add(string.Join(",", _images.Where(i => i.ActiveInHierarchy).Select(i => i.Name)));
            }
        }

        Assert.Equal(["in 0 at 0.25", "in 1 at 2.25", "in 2 at 4.25", "finish at 6.00"], _events);
        Assert.Equal(["Image 0", "Image 0", "Image 1", "Image 1", "Image 2", "Image 2", ""], shown);
        Assert.False(_root.ActiveSelf);

        // The sequence starts over from the first image.
        _root.SetActive(true);
        _launch.StartShow();
        Assert.True(_images[0].ActiveSelf);
        Assert.Equal(0f, _images[0].GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void From_the_skip_index_a_click_fades_the_image_out_at_once_and_ends_the_sequence()
    {
        Build(clickSkipIndex: 1);
        _launch.StartShow();
        RunUntil(1.0f);
        // Image 0 lies below the skip index, so this click does nothing and image 1 still finishes
        // its fade-in at 2.25.
        _launch.OnClickScreen();
        RunUntil(3.0f);
        Assert.True(_images[1].ActiveSelf);

        // Image 1 has stayed longer than a fade-out lasts: its waiting fade, reused, ends in the next frame.
        _launch.OnClickScreen();
        _test.Frame();
        Assert.False(_images[1].ActiveSelf);
        // Runs past the normal end at 6 s to show that image 2 never appears and the finish is not
        // reported again.
        RunUntil(7.0f);

        Assert.Equal(["in 0 at 0.25", "in 1 at 2.25", "finish at 3.01"], _events);
        Assert.False(_images[2].ActiveSelf);
        Assert.False(_root.ActiveSelf);
    }

    [Fact]
    public void A_forced_finish_during_a_fade_in_reports_the_end_at_once_and_keeps_the_image()
    {
        Build(clickSkipIndex: -1);
        _launch.StartShow();
        RunUntil(0.1f);
        _launch.ForceFinish();
        Assert.Equal(["finish at 0.10"], _events);

        // The fade-in under way still completes, so its event follows the finish. No fade-out
        // comes after it: at 4 s image 0 would normally be long gone.
        RunUntil(4f);
        Assert.Equal(["finish at 0.10", "in 0 at 0.25"], _events);
        Assert.True(_images[0].ActiveInHierarchy);
        Assert.Equal(1f, _images[0].GetComponent<CanvasGroup>()!.Alpha);
        Assert.Null(_images[0].GetComponent<UIActionFade>());
    }

    [Fact]
    public void Without_an_image_list_the_error_is_logged_and_nothing_is_shown_or_reported()
    {
        _launch = _root.AddComponent<LaunchImage>();
        Subscribe();
        _root.SetActive(true);
        _launch.StartShow();
        _test.Seconds(1f);

        Assert.True(_test.Host.Log.Contains(LogLevel.Error, "LaunchImages List is not null !"));
        Assert.Empty(_events);
        Assert.All(_images, image => Assert.Null(image.GetComponent<UIActionFade>()));
    }

    private void Build(int clickSkipIndex)
    {
        _launch = _root.AddComponent<LaunchImage>().With("_launchImages", _images).With("_clickSkipIndex", clickSkipIndex);
        // Switched on before the root is activated, so the check right after Build shows that the
        // component has hidden it.
        _images[1].SetActive(true);
        Subscribe();
        _root.SetActive(true);
    }

    private void Subscribe()
    {
        _launch.OnImageFinishFadeIn += i => _events.Add($"in {i} at {Now:0.00}");
        _launch.OnLaunchFinish += () => _events.Add($"finish at {Now:0.00}");
    }

    private void RunUntil(float time)
    {
        // Adding up 0.01 s steps in floating point can land just under the target. Without the
        // margin an extra frame would run and the expected times, such as 3.01, would shift.
        while (Now < time - 0.001f)
        {
            _test.Frame();
        }
    }
}
