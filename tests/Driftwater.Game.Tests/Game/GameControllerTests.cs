/*
 * Drives a GameController through starts, deaths, revives and replays and checks what it tells the
 * other parts of the scene. In a recording GameScene those parts write the calls they receive to
 * one shared Journal, so a single list shows both which calls were made and their order. A test
 * acts, then uses Take to read and empty the Journal, so each assertion covers only what happened
 * since the last Take. Touches are mostly raised by calling the piece's OnTriggerDrift directly;
 * one test lets the physics step find them. Scores live in RunTimeData.instance, outside the scene
 * object.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;
using Driftwater.Game.Drift;
using Driftwater.Game.Effects;
using Driftwater.Game.Tests.Support;

namespace Driftwater.Game.Tests.Game;

[Collection(ClassWideCollection.Name)]
public sealed class GameControllerTests : ClassWideTest
{
    /// <summary>
    /// The exact calls, in order, that a start must make on the channel. A replay and a start after
    /// going home expect the same list.
    /// </summary>
    private static readonly string[] FirstStart = ["Layer.StartGenerator", "Heatsink.EndAndStartWork", "Water.StartGame", "Turbo.StartWork(True)"];
    /// <summary>
    /// The exact calls, in order, of a death that can't be revived; a revivable death makes none of
    /// them.
    /// </summary>
    private static readonly string[] ChannelStop = ["Layer.EndGenerator", "Water.EndGame", "Turbo.EndWork(True)", "Heatsink.EndWork"];

    private static List<string> Take(GameScene scene)
    {
        // The copy must be made before the clear, or the caller would hold the emptied list.
        var calls = scene.Journal.ToList();
        scene.Journal.Clear();
        return calls;
    }

    /// <summary>
    /// Takes the coins by raising the contact handler itself, so no frame or physics step is
    /// needed. With actions: 0 the coins add no action entries, which leaves only score and recycle
    /// calls in the Journal.
    /// </summary>
    private static void Coins(GameScene scene, int count)
    {
        for (var i = 0; i < count; i++)
        {
            scene.Piece.OnTriggerDrift!(scene.Drift(DriftObject.Type.COIN, new Vector3(30 + i, 0, 30), actions: 0));
        }
    }

    [Fact]
    public void A_run_with_one_revive_from_the_first_start_to_the_replay()
    {
        using var scene = new GameScene();
        var controller = scene.Controller!;
        Assert.Same(controller, GameController.instance);

        // Before the first frame: the record to every part, the whirlpools withdrawn at once.
        scene.Frames(1);
        Assert.Equal(["Layer.SetData", "Water.SetData", "Turbo.SetData", "Heatsink.SetData", "Turbo.EndWork(False)"], Take(scene));
        Assert.Same(scene.Config, scene.Parts!.GivenConfig);
        Assert.Equal((300f, 11f), (scene.Piece.angleSpeed, scene.Piece.forwordPower));
        Assert.False(controller.IsStart);

        // First start: the channel starts, in order.
        controller.StartGame();
        // The second call comes while the run is on and must do nothing: the Journal holds the
        // start sequence once.
        controller.StartGame();
        Assert.Equal(FirstStart, Take(scene));
        Assert.True(controller.IsStart);
        scene.Frames(10);
        Coins(scene, 3);
        // Each coin is worth 2 by default, and the panel hears the new total before the coin is
        // recycled.
        Assert.Equal(["Panel.UpdateScore(2)", "Layer.Recycle(COIN, True)", "Panel.UpdateScore(4)", "Layer.Recycle(COIN, True)", "Panel.UpdateScore(6)", "Layer.Recycle(COIN, True)"], Take(scene));

        // First death: the channel keeps running, the piece is parked, the best score saved, the end panel a second later.
        var died = scene.Host.Time.Time;
        controller.FinishGame();
        // A second finish in the same life is ignored; otherwise it would use up the life again or
        // open a second end panel.
        controller.FinishGame();
        Assert.Empty(Take(scene));
        Assert.Equal(-300f, scene.Piece.Transform.Position.Y);
        Assert.Equal("6", scene.Host.Preferences.GetString("highScore", "absent"));
        // One step short of a second the panel must still be closed; the next frame opens it.
        scene.Seconds(1f - GameScene.Step);
        Assert.Empty(scene.Parts.EndPanelTimes);
        scene.Frames(1);
        Assert.Equal([died + 1f], scene.Parts.EndPanelTimes);
        Assert.True(controller.CanRevive());
        // Drops the end panel's entry, so the check after the revive sees only the revive's own
        // calls.
        Take(scene);

        // Revive: the piece back at its start with a boost, score and channel untouched.
        controller.ReviveGame();
        Assert.Empty(Take(scene));
        Assert.Equal((1, true), (controller.NowReviveCount, scene.Piece.isSkiling));
        Assert.Equal(GameScene.StartPosition, scene.Piece.Transform.Position);
        Assert.Equal(6UL, RunTimeData.instance.nowScore);
        // The limit is one revive by default and it is now used, which makes the next death final.
        Assert.False(controller.CanRevive());

        // Second death: the channel stops, in order.
        scene.Frames(5);
        controller.FinishGame();
        Assert.Equal(ChannelStop, Take(scene));
        // Reviving past the limit is refused: the count stays at 1 and the run stays stopped.
        controller.ReviveGame();
        Assert.Equal(1, controller.NowReviveCount);
        Assert.False(controller.IsStart);
        scene.Seconds(1f);
        // Comparing the whole list also shows that the panel opens once and that nothing else is
        // called in that second.
        Assert.Equal(["UI.OpenPanel(End)"], Take(scene));

        // Replay: reset, then a first start.
        controller.ReplayGame();
        Assert.Equal(["Layer.RecycleAll", "Panel.UpdateScore(0)", .. FirstStart], Take(scene));
        // A replay clears the revive count and the running score but keeps the best score of 6.
        Assert.Equal((0, 0UL, 6UL), (controller.NowReviveCount, RunTimeData.instance.nowScore, RunTimeData.instance.highScore));
        Assert.False(scene.Piece.isSkiling);
        Assert.Equal(0, scene.Host.Log.ErrorCount);
    }

    [Fact]
    public void Going_home_after_a_revivable_death_leaves_the_channel_running_until_the_next_start_restarts_it()
    {
        using var scene = new GameScene();
        var controller = scene.Controller!;
        scene.Frames(1);
        controller.StartGame();
        controller.FinishGame();
        // Empties the Journal after a revivable death, which leaves the channel running. What
        // follows shows that the reset does not stop it either.
        Take(scene);

        controller.ResetGame();
        Assert.Equal(["Layer.RecycleAll", "Panel.UpdateScore(0)"], Take(scene));
        controller.StartGame();

        // The full start sequence comes again although no stop call came before it, so the parts
        // must accept a start while they are running.
        Assert.Equal(FirstStart, Take(scene));
        Assert.False(scene.Piece.isSkiling);
    }

    [Fact]
    public void A_revive_limit_of_0_makes_the_first_death_final()
    {
        using var scene = new GameScene(new DataConfig { reviveCount = 0 });
        var controller = scene.Controller!;
        scene.Frames(1);
        controller.StartGame();
        Take(scene);

        controller.FinishGame();

        Assert.Equal(ChannelStop, Take(scene));
        Assert.False(controller.CanRevive());
        controller.ReviveGame();
        Assert.False(controller.IsStart);
    }

    /// <summary>
    /// One row per case: the kind touched, whether a boost is on, the exact Journal, and whether
    /// the run goes on. For example, a bomb without a boost runs only action0, is recycled with
    /// False and stops the channel, while with a boost it is recycled with True and runs no action.
    /// The value 7 is no named kind; it behaves like an obstacle, ignored without a boost and
    /// recycled with one.
    /// </summary>
    public static TheoryData<DriftObject.Type, bool, string[], bool> Contacts => new()
    {
        { DriftObject.Type.BOOM, false, ["d.action0", "Layer.Recycle(BOOM, False)", .. ChannelStop], false },
        { DriftObject.Type.BOOM, true, ["Layer.Recycle(BOOM, True)"], true },
        { DriftObject.Type.COIN, false, ["Panel.UpdateScore(2)", "d.action0", "d.action1", "Layer.Recycle(COIN, True)"], true },
        { DriftObject.Type.COIN, true, ["Panel.UpdateScore(2)", "d.action0", "d.action1", "Layer.Recycle(COIN, True)"], true },
        { DriftObject.Type.ITEM_SPEED, false, ["d.action0", "d.action1", "Layer.Recycle(ITEM_SPEED, True)"], true },
        { DriftObject.Type.ITEM_SPEED, true, ["d.action0", "d.action1", "Layer.Recycle(ITEM_SPEED, True)"], true },
        { DriftObject.Type.OBSTACLE, false, [], true },
        { DriftObject.Type.OBSTACLE, true, ["Layer.Recycle(OBSTACLE, True)"], true },
        { (DriftObject.Type)7, false, [], true },
        { (DriftObject.Type)7, true, ["Layer.Recycle(7, True)"], true },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void What_touching_each_kind_does_with_and_without_a_boost(DriftObject.Type kind, bool boosting, string[] expected, bool lifeGoesOn)
    {
        // No revive, so that a finished life shows as the channel stopping.
        using var scene = new GameScene(new DataConfig { reviveCount = 0 });
        var controller = scene.Controller!;
        scene.Frames(1);
        controller.StartGame();
        if (boosting)
        {
            scene.Piece.StartBigSkill(2f, 30f);
        }

        var drift = scene.Drift(kind, new Vector3(20, 0, 20), name: "d");
        // Discards the calls made by the start, so that the list compared below begins with the
        // touch.
        Take(scene);

        scene.Piece.OnTriggerDrift!(drift);

        Assert.Equal(expected, Take(scene));
        Assert.Equal(lifeGoesOn, controller.IsStart);
        if (kind == DriftObject.Type.ITEM_SPEED)
        {
            Assert.True(scene.Piece.isSkiling);
            // The speed item restarts the boost even if one is running: elapsed time returns to 0,
            // and the duration and power come from the record, replacing the 2 and 30 given to
            // StartBigSkill above.
            Assert.Equal(0f, scene.Piece.Read<float>("_nowBigSkillDelta"));
            Assert.Equal(scene.Config.speedDuring, scene.Piece.Read<float>("_skillDeltaTime"));
            Assert.Equal(scene.Config.playerPushPower * scene.Config.speedIncreasePowerScale, scene.Piece.Read<float>("_nowForwordPower"));
        }
    }

    [Fact]
    public void A_coin_raises_the_score_by_its_value_and_the_best_only_when_passed()
    {
        using var scene = new GameScene(new DataConfig { coinScore = 5 });
        // With coins worth 5, two coins only equal this best of 10 and leave it alone; the third
        // makes 15 and raises both.
        RunTimeData.instance.highScore = 10;
        scene.Frames(1);
        scene.Controller!.StartGame();

        Coins(scene, 2);
        Assert.Equal((10UL, 10UL), (RunTimeData.instance.nowScore, RunTimeData.instance.highScore));
        Coins(scene, 1);
        Assert.Equal((15UL, 15UL), (RunTimeData.instance.nowScore, RunTimeData.instance.highScore));
    }

    [Fact]
    public void A_taken_coin_shows_its_burst_where_it_was_not_where_it_is_parked()
    {
        using var scene = new GameScene();
        scene.Frames(1);
        scene.Controller!.StartGame();
        var obj = new SceneObject(scene.Host, "Coin");
        obj.Transform.Position = new Vector3(2, 0, 6);
        obj.AddComponent<PhysicsBody>();
        // A real particle action on a real coin is used here, because the outcome depends on where
        // the coin stands when the action reads its position.
        var burst = obj.AddComponent<DriftParticlePlayAction>().With("particleType", ParticlePool.ParticleType.DividedFog);
        var coin = obj.AddComponent<DriftObject>().With("_type", DriftObject.Type.COIN).With("_actions", new List<DriftPlayAction> { burst });
        scene.Host.Scenes.Current.Add(obj);

        scene.Piece.OnTriggerDrift!(coin);

        // By now the coin has been moved to the parking position. The burst is still at (2, 0, 6),
        // so the action has to run before the coin is recycled.
        Assert.Equal(DriftObject.ParkingPosition, coin.Transform.Position);
        var playing = scene.Fog.Copies.Single(e => e.IsPlaying);
        Assert.Equal(new Vector3(2, 0, 6), playing.Transform.Position);
    }

    [Fact]
    public void The_water_level_sets_the_spawn_level_and_a_drag_steers_the_piece_in_any_state()
    {
        using var scene = new GameScene();
        scene.Frames(1);
        Take(scene);

        scene.Water!.StartGame();
        Assert.Equal(["Layer.SetGeneratorLevel(0)"], Take(scene));

        // The drag begins before the run does and is held through the start. It goes 100 pixels to
        // the right, so after a second the piece must face along +X.
        scene.Test.PointerDown(new Vector2(100, 100));
        scene.Frames(1);
        scene.Test.PointerMove(new Vector2(200, 100));
        scene.Frames(1);
        scene.Controller!.StartGame();
        scene.Seconds(1f);
        Assert.True(Vector3.Dot(scene.Piece.Transform.Forward, Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void A_bomb_and_the_death_area_in_one_frame_end_the_life_once()
    {
        using var scene = new GameScene(new DataConfig { reviveCount = 0 });
        scene.Frames(1);
        // The death area and the bomb both lie on the start position, so the next physics step
        // reports both contacts in one frame.
        scene.Area(Character.DeathAreaTag, GameScene.StartPosition, new Vector3(4, 4, 4));
        scene.Drift(DriftObject.Type.BOOM, GameScene.StartPosition, name: "bomb");
        RunTimeData.instance.nowScore = 3;
        RunTimeData.instance.highScore = 3;
        scene.Controller!.StartGame();
        Take(scene);

        scene.Frames(1);
        Assert.Equal(["bomb.action0", "Layer.Recycle(BOOM, False)", .. ChannelStop], Take(scene));
        Assert.Equal("3", scene.Host.Preferences.GetString("highScore", "absent"));
        Assert.Equal(1, scene.Playing(scene.DeathClip));
        // Raised after the death as a probe: a second save during the next three seconds would
        // store 99 in place of 3.
        RunTimeData.instance.highScore = 99;
        scene.Seconds(3f);

        Assert.Equal(["UI.OpenPanel(End)"], Take(scene));
        Assert.Equal("3", scene.Host.Preferences.GetString("highScore", "absent"));
    }

    [Fact]
    public void With_the_scene_own_parts_a_run_starts_scores_and_ends_without_an_error()
    {
        // The scene's parts are the stand-ins that other subsystems fill in; the panel manager is absent.
        using var scene = new GameScene(recordParts: false);
        var controller = scene.Controller!;
        scene.Frames(1);
        controller.StartGame();
        Coins(scene, 1);
        controller.FinishGame();
        scene.Seconds(2f);
        controller.ReplayGame();
        scene.Frames(2);

        Assert.Equal(0, scene.Host.Log.ErrorCount);
        Assert.True(controller.IsStart);
        // The single coin was worth 2, and the best score saved at the death is still stored after
        // the replay.
        Assert.Equal("2", scene.Host.Preferences.GetString("highScore", "absent"));
    }
}
