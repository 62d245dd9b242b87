/*
 * Checks a UI fade that drives the alpha of the CanvasGroup on its own object. Each test sets a
 * fade up, gives it a finish callback and runs it, mostly through Start, then advances the host in
 * 0.01 s frames and reads back the group's alpha and the kinds collected in _finished. Between
 * them the tests pin the delay, the interpolation, stopping and resuming, and the removal of the
 * component once the fade is over.
 */
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.UI;
using Driftwater.Game.UI;
using FadeType = Driftwater.Game.UI.UIActionFade.UIFadeType;

namespace Driftwater.Game.Tests.UI;

/// <summary>Fades run on 1/100 s frames so that times land on whole frames.</summary>
public sealed class UIActionFadeTests : IDisposable
{
    private readonly TestHost _test = new(frameTime: 0.01f);
    private readonly SceneObject _panel;
    private readonly CanvasGroup _group;
    private readonly List<FadeType> _finished = [];

    public UIActionFadeTests()
    {
        _panel = _test.CreateObject("Panel");
        _group = _panel.AddComponent<CanvasGroup>();
    }

    public void Dispose() => _test.Dispose();

    [Fact]
    public void A_fade_in_starts_invisible_passes_half_way_and_reports_its_kind_when_opaque()
    {
        var fade = Start(f => f.FadeIn(0f, 0.5f));
        Assert.Equal(0f, _group.Alpha);

        _test.Seconds(0.25f);
        Assert.Equal(0.5f, _group.Alpha, 0.01f);
        _test.Seconds(0.24f);
        Assert.Empty(_finished);
        _test.Seconds(0.01f);

        Assert.Equal([FadeType.UIFade_In], _finished);
        Assert.Equal(1f, _group.Alpha);
        Assert.True(fade.IsRemoved);
        Assert.Null(_panel.GetComponent<UIActionFade>());
    }

    [Fact]
    public void A_delayed_fade_out_waits_then_fades_and_leaves_the_alpha_at_one()
    {
        Start(f => f.FadeOut(1.5f, 0.25f));
        _test.Seconds(1.49f);
        Assert.Equal(1f, _group.Alpha);
        _test.Frame(); // the delay is over (its 150 frame times sum to a hair under 1.5 s), no progress yet
        Assert.Equal(1f, _group.Alpha);
        _test.Frame();
        // One frame of 0.01 s out of 0.25 s takes off 0.04, which leaves about 0.96.
        Assert.Equal(1f - 0.01f / 0.25f, _group.Alpha, 0.0005f);
        _test.Seconds(0.12f);
        // Thirteen of the 25 fading frames have run, so the alpha is near 0.48; the wide range
        // only asks for roughly half way.
        Assert.InRange(_group.Alpha, 0.4f, 0.6f);
        _test.Seconds(0.12f);

        Assert.Equal([FadeType.UIFade_Out], _finished);
        Assert.Equal(1f, _group.Alpha);
    }

    [Fact]
    public void A_fade_out_starts_from_the_alpha_the_object_has()
    {
        _group.Alpha = 0.4f;
        Start(f => f.FadeOut(0f, 1f));
        _test.Seconds(0.5f);
        // Half of the 0.4 it began with; a fade that began from a full alpha would read 0.5 here.
        Assert.Equal(0.2f, _group.Alpha, 0.001f);
    }

    [Fact]
    public void Stop_freezes_the_fade_and_run_continues_it_from_the_same_point()
    {
        var fade = Start(f => f.FadeIn(0f, 1f));
        _test.Seconds(0.5f);
        fade.Stop();
        _test.Seconds(2f);
        Assert.Equal(0.5f, _group.Alpha, 0.001f);

        fade.Run();
        _test.Seconds(0.25f);
        Assert.Equal(0.75f, _group.Alpha, 0.001f);
        Assert.Empty(_finished);
    }

    [Fact]
    public void A_fade_set_up_again_keeps_the_time_it_has_run_and_may_finish_in_the_next_frame()
    {
        var fade = Start(f => f.FadeOut(2f, 0.25f));
        _test.Seconds(0.7f);
        fade.Stop();
        // The 0.7 s already run still counts and lies past the new end at 0 + 0.25 s, so one frame
        // finishes the fade. A clock set back to zero would need about 25 frames.
        fade.FadeOut(0f, 0.25f);
        fade.Run();
        _test.Frame();

        Assert.Equal([FadeType.UIFade_Out], _finished);
    }

    [Fact]
    public void A_fade_without_length_or_callback_finishes_at_once_and_silently()
    {
        var fade = _panel.AddComponent<UIActionFade>();
        fade.FadeIn(0f, 0f);
        fade.SetActionFinishFunc(null);
        fade.Run();
        _test.Frame();
        _test.Frame();

        Assert.True(fade.IsRemoved);
        Assert.Equal(1f, _group.Alpha);
        Assert.Equal(0, _test.Host.Log.ErrorCount);
    }

    [Fact]
    public void An_object_without_a_group_alpha_gets_one()
    {
        var bare = _test.CreateObject("Bare");
        // FadeIn alone, with neither Run nor a frame, adds the missing group and sets its alpha to
        // 0.
        bare.AddComponent<UIActionFade>().FadeIn(0f, 1f);
        Assert.Equal(0f, bare.GetComponent<CanvasGroup>()!.Alpha);
    }

    /// <summary>
    /// Adds a new fade to the shared panel on each call and runs it only after its times and
    /// callback are set; no frame passes in here, so the caller sees the state before any progress.
    /// </summary>
    private UIActionFade Start(Action<UIActionFade> setUp)
    {
        var fade = _panel.AddComponent<UIActionFade>();
        setUp(fade);
        fade.SetActionFinishFunc(_finished.Add);
        fade.Run();
        return fade;
    }
}
