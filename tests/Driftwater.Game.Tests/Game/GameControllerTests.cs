/*
 * Drives whole game scenes frame by frame and checks how the controller takes a run through start,
 * death, revive, replay and the return home. Tests build their own GameScene, step one frame so
 * that the config reaches the parts, then start the run. Most touches are made by invoking the
 * piece's OnTriggerDrift handler directly; the bomb and death area test lets a physics frame find
 * the contacts instead. Results are read from the Channel tuple, the score label, the journal, the
 * stored preferences and the static RunTimeData.instance.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;
using Driftwater.Game.Drift;
using Driftwater.Game.Effects;
using Driftwater.Game.Tests.Support;
using Driftwater.Game.UI;

namespace Driftwater.Game.Tests.Game;

/// <summary>
/// The tests read and write static state (GameController.instance, RunTimeData.instance,
/// UIManager.instace), so they must not run in parallel with others that do; xUnit runs the classes
/// of one collection one after another.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class GameControllerTests : ClassWideTest
{
    /// <summary>What the channel is doing: spawning rows, the current pushing, the whirlpool pulling, the jet working, the jets' manager in a staggered sequence.</summary>
    private static (bool Spawning, bool Current, bool Whirlpool, bool Jet, bool Sequencing) Channel(GameScene scene) =>
        (scene.Layer!.IsGenerating, scene.Water!.IsFlowing, scene.Whirlpool!.IsWorking, scene.Jet!.IsWorking, scene.Jets!.IsSequencing);

    /// <summary>Long enough for the jets' staggered stop of one jet a side (two steps of 0.2 s) and the start delay after it.</summary>
    private static float JetsStarted(GameScene scene) => 2 * 0.2f + scene.Config.heatsinkDelayStart + 0.1f;

    /// <summary>
    /// Calls the touch handler directly, so no frame passes and no collision is needed. With the
    /// default config a coin is worth 2, so a count of 3 gives a score of 6.
    /// </summary>
    private static void Coins(GameScene scene, int count)
    {
        for (var i = 0; i < count; i++)
        {
            scene.Piece.OnTriggerDrift!(scene.Spawned(DriftObject.Type.COIN, new Vector3(30 + i, 0, 30)));
        }
    }

    [Fact]
    public void A_run_with_one_revive_from_the_first_start_to_the_replay()
    {
        using var scene = new GameScene();
        var controller = scene.Controller!;
        var config = scene.Config;
        // Must hold before any frame has run, since other code may reach the controller through
        // the static instance.
        Assert.Same(controller, GameController.instance);

        // Before the first frame: the record to every part, the whirlpool withdrawn and idle.
        scene.Frames(1);
        // The values are compared only after one frame; before it the parts need not hold the
        // config's numbers yet.
        Assert.Equal((config.generatorBaseInterval, config.waterBasePower, config.turboPullPower, config.heatsinkRandomForceMax),
            (scene.Layer!.GenerateInterval, scene.Water!.basePower, scene.Whirlpool!.pullingCenterForce, scene.Jet!.randomForceMax));
        Assert.Equal((300f, 11f), (scene.Piece.angleSpeed, scene.Piece.forwordPower));
        Assert.Equal((false, false, false, false, false), Channel(scene));
        Assert.False(controller.IsStart);

        // First start: the channel starts; the jet after the jets' start delay.
        controller.StartGame();
        // The repeated call must change nothing: the flags checked below are those of a single
        // start.
        controller.StartGame();
        Assert.True(controller.IsStart);
        // Jet is false while Sequencing is true because the jets' manager first goes through its
        // staggered stop and the start delay before a jet works. After JetsStarted the two flags
        // have swapped.
        Assert.Equal((true, true, true, false, true), Channel(scene));
        scene.Seconds(JetsStarted(scene));
        Assert.Equal((true, true, true, true, false), Channel(scene));
        Coins(scene, 3);
        Assert.Equal(("6", 6UL), (scene.ScoreLabel!.Text, RunTimeData.instance.nowScore));

        // First death: the channel keeps running, the piece is parked, the best score saved, the end panel a second later.
        controller.FinishGame();
        // A second call for the same death must not count as another one. If it did, the only
        // revive would be passed over and the channel would stop.
        controller.FinishGame();
        Assert.Equal((true, true, true, true, false), Channel(scene));
        // Parking moves the piece far below the channel instead of destroying it, so a revive can
        // put the same piece back.
        Assert.Equal(-300f, scene.Piece.Transform.Position.Y);
        Assert.Equal("6", scene.Host.Preferences.GetString("highScore", "absent"));
        // Stops one step short of the full second, so the panel must still be hidden; the single
        // frame after it completes the second and must show it. Together the two checks pin the
        // delay to one frame.
        scene.Seconds(1f - GameScene.Step);
        Assert.False(scene.EndPanel!.ActiveSelf);
        scene.Frames(1);
        Assert.True(scene.EndPanel.ActiveSelf);
        Assert.True(controller.CanRevive());

        // Revive (the end panel opens the game panel first): the piece back at its start with a boost, score and channel untouched.
        UIManager.instace!.OpenPanel(UIManager.UIPanel.Game);
        controller.ReviveGame();
        // isSkiling is the flag of a running boost, which the revive starts by itself without a
        // speed item.
        Assert.Equal((1, true), (controller.NowReviveCount, scene.Piece.isSkiling));
        Assert.Equal(GameScene.StartPosition, scene.Piece.Transform.Position);
        Assert.Equal(("6", 6UL), (scene.ScoreLabel.Text, RunTimeData.instance.nowScore));
        Assert.Equal((true, true, true, true, false), Channel(scene));
        Assert.False(controller.CanRevive());

        // Second death: the channel stops (the jet at once, the first of its staggered stop), the end panel a second later.
        scene.Frames(5);
        controller.FinishGame();
        // Compare with the first death, which left the channel running because a revive was still
        // available. The limit of 1 is now used up, so this death is final, and Sequencing is true
        // because the staggered stop has only begun.
        Assert.Equal((false, false, false, false, true), Channel(scene));
        // A revive past the limit must be ignored: the count stays at 1 and the run stays ended.
        controller.ReviveGame();
        Assert.Equal(1, controller.NowReviveCount);
        Assert.False(controller.IsStart);
        scene.Seconds(1f);
        Assert.True(scene.EndPanel.ActiveSelf);

        // Replay: the score back to 0, the channel started again.
        controller.ReplayGame();
        Assert.Equal("0", scene.ScoreLabel.Text);
        // Replay clears the revive count and the running score but keeps the best of 6.
        Assert.Equal((0, 0UL, 6UL), (controller.NowReviveCount, RunTimeData.instance.nowScore, RunTimeData.instance.highScore));
        Assert.Equal((true, true, true, false, true), Channel(scene));
        // Only a revive grants a boost; a replay starts without one.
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
        // Spawned after the start so that it is still in the channel at the death; ResetGame must
        // then send it back to the pool.
        var coin = scene.Spawned(DriftObject.Type.COIN, new Vector3(20, 0, 20));
        scene.Seconds(JetsStarted(scene));
        controller.FinishGame();

        controller.ResetGame();
        Assert.Equal("0", scene.ScoreLabel!.Text);
        Assert.True(scene.Layer!.IsParked(coin));
        // ResetGame clears the score and the drift objects but does not stop the channel, which
        // the revivable death left running.
        Assert.Equal((true, true, true, true, false), Channel(scene));

        controller.StartGame();
        // Jet going from true back to false, with Sequencing true, shows that the start restarts
        // the channel rather than leaving it as it was.
        Assert.Equal((true, true, true, false, true), Channel(scene));
        Assert.False(scene.Piece.isSkiling);
    }

    [Fact]
    public void A_revive_limit_of_0_makes_the_first_death_final()
    {
        using var scene = new GameScene(new DataConfig { reviveCount = 0 });
        var controller = scene.Controller!;
        scene.Frames(1);
        controller.StartGame();

        controller.FinishGame();

        Assert.Equal((false, false, false, false, true), Channel(scene));
        Assert.False(controller.CanRevive());
        // With a limit of 0 the revive must be refused even though none has been used.
        controller.ReviveGame();
        Assert.False(controller.IsStart);
    }

    /// <summary>
    /// The names in the third column are built from the drift's name, "d", and the index of the
    /// action. A bomb plays one of its two actions, 0 when it kills and 1 when a boost protects the
    /// piece; the other kinds play both or none.
    /// </summary>
    public static TheoryData<DriftObject.Type, bool, string[], ulong, bool> Contacts => new()
    {
        // Kind, boosting, the drift's destroy actions played, the score, whether the life goes on.
        { DriftObject.Type.BOOM, false, ["d.action0"], 0, false },
        { DriftObject.Type.BOOM, true, ["d.action1"], 0, true },
        { DriftObject.Type.COIN, false, ["d.action0", "d.action1"], 2, true },
        { DriftObject.Type.COIN, true, ["d.action0", "d.action1"], 2, true },
        { DriftObject.Type.ITEM_SPEED, false, ["d.action0", "d.action1"], 0, true },
        { DriftObject.Type.ITEM_SPEED, true, ["d.action0", "d.action1"], 0, true },
        { DriftObject.Type.OBSTACLE, false, [], 0, true },
        { DriftObject.Type.OBSTACLE, true, ["d.action0", "d.action1"], 0, true },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void What_touching_each_kind_does_with_and_without_a_boost(DriftObject.Type kind, bool boosting, string[] played, ulong score, bool lifeGoesOn)
    {
        // No revive, so that a finished life shows as the channel stopping.
        using var scene = new GameScene(new DataConfig { reviveCount = 0 });
        var controller = scene.Controller!;
        scene.Frames(1);
        controller.StartGame();
        if (boosting)
        {
            // Starts the boost directly, so the touch under test is the only one in the run.
            scene.Piece.StartBigSkill(2f, 30f);
        }

        var drift = scene.Spawned(kind, new Vector3(20, 0, 20), name: "d");
        // Cleared after the spawn, so that the comparison sees only what the touch itself plays.
        scene.Journal.Clear();

        scene.Piece.OnTriggerDrift!(drift);

        Assert.Equal(played, scene.Journal);
        Assert.Equal(score, RunTimeData.instance.nowScore);
        // The label is written when the score changes, not at the start of a run, so without a
        // coin it is still empty rather than "0".
        Assert.Equal(score > 0 ? score.ToString(System.Globalization.CultureInfo.InvariantCulture) : "", scene.ScoreLabel!.Text);
        Assert.Equal(lifeGoesOn, controller.IsStart);
        Assert.Equal(lifeGoesOn, scene.Layer!.IsGenerating);
        // Everything but an obstacle met outside a boost goes back to the spawner's pool.
        Assert.Equal(kind != DriftObject.Type.OBSTACLE || boosting, scene.Layer.IsParked(drift));
        // A speed item must leave the same boost whether or not one was running: the elapsed time
        // back at 0, and the duration and push power taken from the config instead of the 2 and 30
        // passed above.
        if (kind == DriftObject.Type.ITEM_SPEED)
        {
            Assert.True(scene.Piece.isSkiling);
            Assert.Equal(0f, scene.Piece.Read<float>("_nowBigSkillDelta"));
            Assert.Equal(scene.Config.speedDuring, scene.Piece.Read<float>("_skillDeltaTime"));
            Assert.Equal(scene.Config.playerPushPower * scene.Config.speedIncreasePowerScale, scene.Piece.Read<float>("_nowForwordPower"));
        }
    }

    [Fact]
    public void A_kind_the_game_does_not_know_counts_as_an_obstacle()
    {
        using var scene = new GameScene(new DataConfig { reviveCount = 0 });
        scene.Frames(1);
        scene.Controller!.StartGame();

        // 7 is cast in as a kind outside the known ones. It is touched once without and once
        // during a boost, and both times no action plays, the score stays 0 and the run goes on,
        // even with no revive to fall back on.
        scene.Piece.OnTriggerDrift!(scene.Drift((DriftObject.Type)7, new Vector3(20, 0, 20), name: "d"));
        scene.Piece.StartBigSkill(2f, 30f);
        scene.Piece.OnTriggerDrift!(scene.Drift((DriftObject.Type)7, new Vector3(21, 0, 20), name: "e"));

        Assert.Empty(scene.Journal);
        Assert.Equal(0UL, RunTimeData.instance.nowScore);
        Assert.True(scene.Controller.IsStart);
    }

    [Fact]
    public void A_coin_raises_the_score_by_its_value_and_the_best_only_when_passed()
    {
        using var scene = new GameScene(new DataConfig { coinScore = 5 });
        // Two coins of 5 reach 10, which only equals the best, so it stays; the third makes 15 and
        // takes the best along.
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
        var coin = scene.Spawned(DriftObject.Type.COIN, new Vector3(2, 0, 6));
        coin.SceneObject.AddComponent<DriftParticlePlayAction>().With("particleType", ParticlePool.ParticleType.DividedFog);
        // Replaces the coin's action list, so that the particle action is the one the touch plays.
        coin.With("_actions", new List<DriftPlayAction> { coin.SceneObject.GetComponent<DriftParticlePlayAction>()! });

        scene.Piece.OnTriggerDrift!(coin);

        // The coin has already been moved to its parking place when the handler returns. The burst
        // must therefore take its position before the move, or it would show up there.
        Assert.Equal(DriftObject.ParkingPosition, coin.Transform.Position);
        // Single also fails when more than one copy is playing, so one touch must give exactly one
        // burst.
        var playing = scene.Fog.Copies.Single(e => e.IsPlaying);
        Assert.Equal(new Vector3(2, 0, 6), playing.Transform.Position);
    }

    [Fact]
    public void The_water_level_sets_the_spawn_level_and_a_drag_steers_the_piece_in_any_state()
    {
        using var scene = new GameScene();
        scene.Frames(1);
        // Moves the spawner off its base level first; otherwise the check after the water's start
        // could pass without anything being set.
        scene.Layer!.SetGeneratorLevel(2);

        scene.Water!.StartGame();
        Assert.Equal(scene.Config.generatorBaseInterval, scene.Layer.GenerateInterval);

        // The press and the move get a frame each, so the joystick sees a drag of 100 to the
        // right. It all happens before StartGame, and the piece must still have turned to +X a
        // second into the run; a dot product above 0.999 allows under 3 degrees of error.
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
        // The death area and the bomb both lie on the piece's start position, so both contacts
        // arrive in the same frame, and each alone would end the life.
        scene.Area(Character.DeathAreaTag, GameScene.StartPosition, new Vector3(4, 4, 4));
        var bomb = scene.Spawned(DriftObject.Type.BOOM, GameScene.StartPosition, name: "bomb");
        RunTimeData.instance.nowScore = 3;
        RunTimeData.instance.highScore = 3;
        scene.Controller!.StartGame();
        scene.Journal.Clear();

        scene.Frames(1);
        Assert.Equal(["bomb.action0"], scene.Journal);
        Assert.True(scene.Layer!.IsParked(bomb));
        Assert.Equal((false, false, false, false, true), Channel(scene));
        Assert.Equal("3", scene.Host.Preferences.GetString("highScore", "absent"));
        // A second death in the frame would play the clip twice.
        Assert.Equal(1, scene.Playing(scene.DeathClip));
        // Acts as a tracer: if a late second death saved again during the next 3 seconds, the
        // stored best would become 99 instead of staying at 3.
        RunTimeData.instance.highScore = 99;
        scene.Seconds(3f);

        Assert.True(scene.EndPanel!.ActiveSelf);
        Assert.Equal("3", scene.Host.Preferences.GetString("highScore", "absent"));
    }
}
