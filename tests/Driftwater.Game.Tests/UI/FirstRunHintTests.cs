using System.Numerics;
using Driftwater.Engine.Hosting;
using Driftwater.Game.Tests.Support;
using Driftwater.Game.UI;

namespace Driftwater.Game.Tests.UI;

/// <summary>The first-run hint of the shipped game scene: shown until the first drag, remembered across a restart.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class FirstRunHintTests
{
    private static void Drag(TestHost test)
    {
        test.PointerDown(new Vector2(270, 300));
        test.Frame();
        test.PointerMove(new Vector2(360, 300));
        test.Frames(3);
        test.PointerUp();
        test.Frame();
    }

    [Fact]
    public void The_hint_shows_in_play_until_the_first_drag_and_stays_hidden_after_a_restart_until_asked_again()
    {
        using var scene = new ShippedGameScene();
        Assert.False(scene.Shown("Steer hint"));
        scene.Press("Start control");
        scene.Test.Frame();
        Assert.True(scene.Shown("Steer hint"));

        // The hand moves: it presses and drags over the water.
        var hand = scene.Object("Steer hint/Hand").GetComponent<Engine.UI.RectTransform>()!;
        var before = hand.AnchoredPosition;
        var tip = scene.Object("Steer hint/Turn mark 3").GetComponent<Engine.UI.RectTransform>()!;
        var tipBefore = tip.AnchoredPosition;
        scene.Test.Frames(60);
        Assert.True(hand.AnchoredPosition.X > before.X + 100, $"the hand did not drag: {before} then {hand.AnchoredPosition}");

        // The pointer at the piece has swung toward the drag's side with it, and swings back as the hand returns.
        Assert.True(tip.AnchoredPosition.X > tipBefore.X + 50, $"the pointer did not turn: {tipBefore} then {tip.AnchoredPosition}");
        Assert.True(tip.AnchoredPosition.Y < tipBefore.Y, $"the pointer slid instead of turning: {tipBefore} then {tip.AnchoredPosition}");
        scene.Test.Frames(70);
        Assert.True(tip.AnchoredPosition.X < tipBefore.X + 5, $"the pointer did not come back: {tip.AnchoredPosition}");

        Drag(scene.Test);
        Assert.False(scene.Shown("Steer hint"));
        Assert.Equal("true", scene.Host.Preferences.GetString(FirstRunHint.DoneKey));

        // A restart of the game (the scene loaded afresh over the same preferences): no hint.
        scene.Host.Scenes.Load("game");
        scene.Test.Frame();
        scene.Press("Start control");
        scene.Test.Frames(5);
        Assert.True(scene.Controller.IsStart);
        Assert.False(scene.Shown("Steer hint"));

        // The settings ask for it again: it shows in play until the next drag.
        scene.Object("Game panel").GetComponent<FirstRunHint>()!.ShowAgain();
        scene.Test.Frame();
        Assert.True(scene.Shown("Steer hint"));
        Drag(scene.Test);
        Assert.False(scene.Shown("Steer hint"));
    }

    [Fact]
    public void The_hint_waits_for_a_life_in_play_and_a_press_that_does_not_drag_leaves_it()
    {
        using var scene = new ShippedGameScene();
        scene.Press("Start control");
        ShippedGameScene.Press(scene.Test, new Vector2(270, 300));
        scene.Test.Frame();
        Assert.True(scene.Shown("Steer hint"));

        scene.Controller.FinishGame();
        scene.Test.Frame();
        Assert.False(scene.Shown("Steer hint"));
        Assert.NotEqual("true", scene.Host.Preferences.GetString(FirstRunHint.DoneKey));
    }
}
