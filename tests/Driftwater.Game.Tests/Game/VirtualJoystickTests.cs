/*
 * Checks how a VirtualJoystick turns a pointer drag into offsets sent through OnJoystickSendValue.
 * Joystick builds a fresh host with one joystick and collects what it sends in a list. The tests
 * change the pointer, run frames and compare that list, so a pointer change shows only once a
 * frame has run after it. The last test pauses the host and covers the presses and releases made
 * in that time.
 */
using System.Numerics;
using Driftwater.Engine.Hosting;
using Driftwater.Game.Tests.Support;

namespace Driftwater.Game.Tests.Game;

public sealed class VirtualJoystickTests
{
    private static readonly Vector2 Origin = new(300, 400);

    /// <summary>
    /// The dead zone is set and the handler subscribed before the object joins the scene, so no
    /// value can be missed. The caller has to dispose the returned host.
    /// </summary>
    private static (TestHost Test, List<Vector3> Sent) Joystick(float deadZone)
    {
        var test = new TestHost();
        var obj = new Engine.Core.SceneObject(test.Host, "Joystick");
        var joystick = obj.AddComponent<VirtualJoystick>().With("_minValidDistance", deadZone);
        var sent = new List<Vector3>();
        joystick.OnJoystickSendValue += sent.Add;
        test.Host.Scenes.Current.Add(obj);
        return (test, sent);
    }

    [Theory]
    [InlineData(10f, 10f, 0f, false)]  // exactly the dead zone: nothing
    [InlineData(10f, 11f, 0f, true)]   // one pixel past it
    [InlineData(10f, 6f, 8f, false)]
    [InlineData(10f, -8f, -7f, true)]  // length 10.6
    [InlineData(0f, 1f, 0f, true)]     // no dead zone: any offset
    [InlineData(0f, 0f, 0f, false)]    // ...but not none
    public void A_drag_past_the_dead_zone_sends_its_offset_every_frame_while_held(float deadZone, float dx, float dy, bool sends)
    {
        var (test, sent) = Joystick(deadZone);
        using var _ = test;
        test.PointerDown(Origin);
        test.Frame();
        Assert.Empty(sent); // the press frame never sends

        test.PointerMove(Origin + new Vector2(dx, dy));
        test.Frames(3);
        // The offset goes out unscaled and repeats while the pointer rests: (11, 0) arrives three
        // times in three frames. The offset (6, 8) has length 10, equal to its dead zone, and
        // sends nothing.
        Assert.Equal(sends ? Enumerable.Repeat(new Vector3(dx, dy, 0), 3) : [], sent);

        sent.Clear();
        test.PointerUp();
        test.Frames(2);
        Assert.Empty(sent);
    }

    [Fact]
    public void A_press_and_a_release_in_one_frame_count_as_a_press_until_a_later_release()
    {
        var (test, sent) = Joystick(5f);
        using var _ = test;
        test.PointerDown(Origin);
        test.PointerUp();
        test.Frame();
        Assert.Empty(sent);

        // The pointer is already up, yet the drag goes on from the press point, and 20 pixels is
        // past the dead zone of 5.
        test.PointerMove(Origin + new Vector2(0, 20));
        test.Frames(2);
        Assert.Equal([new Vector3(0, 20, 0), new Vector3(0, 20, 0)], sent);

        // This second release, with no press before it, ends the drag, so the count stays at two.
        test.PointerUp();
        test.Frames(2);
        Assert.Equal(2, sent.Count);
    }

    [Fact]
    public void The_press_point_stays_the_origin_until_the_next_press()
    {
        var (test, sent) = Joystick(0f);
        using var _ = test;
        test.PointerDown(Origin);
        test.Frame();
        test.PointerMove(Origin + new Vector2(50, 0));
        test.Frame();
        // Measured from the press point this is (50, 30); measured from the previous position it
        // would be (0, 30).
        test.PointerMove(Origin + new Vector2(50, 30));
        test.Frame();
        test.PointerUp();
        test.Frame();
        test.PointerDown(Origin + new Vector2(-100, 0));
        test.Frame();
        test.PointerMove(Origin + new Vector2(-100, -40));
        test.Frame();

        Assert.Equal([new Vector3(50, 0, 0), new Vector3(50, 30, 0), new Vector3(0, -40, 0)], sent);
    }

    /// <summary>What the player does while the game is paused (the joystick asleep), after a press at the origin or none.</summary>
    public enum Pause
    {
        ReleaseDuring,
        PressDuring,
        HeldThrough,
        ReleaseAndPressAgainDuring,
        TapDuring,
    }

    [Theory]
    [InlineData(Pause.ReleaseDuring, new float[0])]
    [InlineData(Pause.PressDuring, new[] { 0f, 30f })]          // a press at the pointer where it was on resume
    [InlineData(Pause.HeldThrough, new[] { 50f, 30f })]         // the origin from before the pause
    [InlineData(Pause.ReleaseAndPressAgainDuring, new[] { 0f, 30f })]
    [InlineData(Pause.TapDuring, new float[0])]                 // pressed and let go while asleep: no drag
    public void After_a_pause_the_joystick_takes_the_edges_it_slept_through(Pause during, float[] sentAfterMove)
    {
        var (test, sent) = Joystick(5f);
        using var _ = test;
        var host = test.Host;
        if (during != Pause.PressDuring)
        {
            test.PointerDown(Origin);
            test.Frame();
        }

        host.Pause(PauseReason.Player);
        test.Frame();
        switch (during)
        {
            case Pause.ReleaseDuring:
                test.PointerUp();
                break;
            case Pause.PressDuring:
                test.PointerDown(Origin + new Vector2(50, 0));
                break;
            case Pause.ReleaseAndPressAgainDuring:
                test.PointerUp();
                // The frame in between keeps the release and the new press from falling into the
                // same frame.
                test.Frame();
                test.PointerDown(Origin + new Vector2(50, 0));
                break;
            case Pause.TapDuring:
                test.PointerUp();
                test.Frame();
                test.PointerDown(Origin + new Vector2(50, 0));
                test.Frame();
                test.PointerUp();
                break;
        }

        test.Frames(3);
        // With the pointer at (50, 0) on resume, the first frame tells which origin is in use: the
        // old one gives (50, 0), a press taken here gives no offset.
        test.PointerMove(Origin + new Vector2(50, 0));
        test.Frame();
        host.Resume(PauseReason.Player);
        test.Frame();
        Assert.Equal(during == Pause.HeldThrough ? [new Vector3(50, 0, 0)] : [], sent);

        sent.Clear();
        test.PointerMove(Origin + new Vector2(50, 30));
        test.Frame();
        // The move to (50, 30) is (50, 30) from the old origin but (0, 30) from one taken on
        // resume. An empty expectation means that no drag is left.
        Assert.Equal(sentAfterMove.Length == 0 ? [] : [new Vector3(sentAfterMove[0], sentAfterMove[1], 0)], sent);
    }
}
