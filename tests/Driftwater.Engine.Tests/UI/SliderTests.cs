using System.Numerics;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.UI;

namespace Driftwater.Engine.Tests.UI;

public sealed class SliderTests
{
    [Fact]
    public void The_pointer_sets_the_value_where_it_presses_and_drags_it_until_let_go()
    {
        using var test = new TestHost { ScreenSize = (540, 960) };
        var canvas = test.Host.CreateObject("Canvas").AddComponent<Canvas>();

        // An 800 × 60 bar in the middle of the canvas: window pixels 70 to 470 across, 465 to 495 up.
        var bar = test.Host.CreateObject("Bar", canvas.SceneObject);
        bar.AddComponent<RectTransform>().SizeDelta = new Vector2(800, 60);
        bar.AddComponent<Image>();
        bar.AddComponent<Button>();
        var fill = test.Host.CreateObject("Fill", bar).AddComponent<Image>();
        var slider = bar.AddComponent<Slider>();
        slider.Fill = fill;
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;
        test.Frame();

        test.PointerDown(new Vector2(170, 480));
        test.Frame();
        Assert.Equal(0.25f, slider.Value, 3);
        Assert.Equal(0.25f, fill.FillAmount, 3);

        // Dragged along, and off the bar: it follows, up to its end.
        test.PointerMove(new Vector2(370, 700));
        test.Frame();
        Assert.Equal(0.75f, slider.Value, 3);
        test.PointerMove(new Vector2(530, 700));
        test.Frame();
        Assert.Equal(1f, slider.Value);
        test.PointerUp();
        test.Frame();

        // A press elsewhere, and a drag from it across the bar, leave it alone.
        test.PointerDown(new Vector2(270, 100));
        test.Frame();
        test.PointerMove(new Vector2(100, 480));
        test.Frame();
        test.PointerUp();
        test.Frame();
        Assert.Equal(1f, slider.Value);
        Assert.False(slider.IsDragged);

        // Steps land on their multiples.
        slider.Value = 0.73f;
        slider.Step(-0.1f);
        Assert.Equal(0.6f, slider.Value, 4);
        slider.Step(0.1f);
        slider.Step(0.1f);
        Assert.Equal(0.8f, slider.Value, 4);
        Assert.Equal([0.25f, 0.75f, 1f, 0.73f, 0.6f, 0.7f, 0.8f], changes.Select(c => MathF.Round(c, 3)));
    }
}
