using Driftwater.Engine.Core;
using Driftwater.Engine.UI;
using Driftwater.Game.Drift;
using Driftwater.Game.Tests.Support;

namespace Driftwater.Game.Tests.UI;

/// <summary>
/// The revive offer from end to end: the shipped game scene and its platform services (the ad manager, the
/// real adapter, the host's advertising stand-in); a bomb dropped onto the piece ends the first life, and
/// every control is pressed through the pointer.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class ReviveOfferTests : ClassWideTest
{
    private ShippedGameScene _scene;
    private System.Numerics.Vector3 _startPosition;

    public ReviveOfferTests()
    {
        // Made after the base class has cleared the class-wide state (a field initialiser would run before).
        _scene = Open(fillRate: 1f);
    }

    private Engine.Services.Advertising Ads => _scene.Host.Ads;

    private GameController Controller => _scene.Controller;

    private Character Piece => Controller.Read<Character>("_character");

    private float Volume => _scene.Host.Audio.MasterVolume;

    private Image Bar => Find("Countdown bar").GetComponent<Image>()!;

    public override void Dispose()
    {
        _scene.Dispose();
        base.Dispose();
    }

    [Fact]
    public void An_ad_watched_to_the_end_and_closed_brings_the_game_back_with_the_piece_revived_and_boosting()
    {
        StartAndDie();
        Assert.True(Shown("Revive control"));
        Assert.False(Shown("Replay control"));
        Assert.Equal(1f, Bar.FillAmount, 0.01f);
        _scene.Test.Seconds(2.05f);
        Assert.True(Shown("Replay control"));
        Assert.InRange(Bar.FillAmount, 0.55f, 0.6f);

        Press("Revive control");
        Assert.Equal(0f, Volume);
        _scene.Test.Frames(1);
        Assert.True(Ads.IsShowingFullScreen && _scene.Host.IsPaused);
        var gameTime = _scene.Host.Time.Time;
        var frames = _scene.Test.RunUntil(() => Ads.CanCloseForReward, maxFrames: 400);
        Assert.InRange(frames * _scene.Test.FrameTime, 4.9f, 5.1f);
        // The game stood still behind the ad.
        Assert.Equal(gameTime, _scene.Host.Time.Time);
        CloseAd();

        Assert.Equal(1f, Volume);
        Assert.True(Shown("Game panel"));
        Assert.False(Shown("End panel"));
        Assert.True(Controller.IsStart);
        Assert.Equal(1, Controller.NowReviveCount);
        Assert.True(Piece.isSkiling);
        // Back at the start, and already pushing itself along for one frame.
        Assert.InRange(System.Numerics.Vector3.Distance(_startPosition, Piece.Transform.Position), 0f, 0.1f);
        Assert.False(_scene.Host.IsPaused);
        Assert.Equal(0, _scene.Host.Log.ErrorCount + _scene.Host.Log.WarningCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_ad_closed_early_brings_the_sound_and_the_replay_control_back_without_a_revive(bool closedInTheFrameItOpens)
    {
        StartAndDie();
        _scene.Test.Seconds(0.5f);
        Press("Revive control");
        if (closedInTheFrameItOpens)
        {
            // Pressed and released before the frame that opens the ad.
            var close = Ads.CloseControlScreenRect.Center;
            _scene.Test.PointerDown(close);
            _scene.Test.PointerUp();
            _scene.Test.Frames(1);
            Assert.True(_scene.Host.IsPaused);
            Assert.False(Ads.IsShowingFullScreen);
            _scene.Test.Frames(1);
        }
        else
        {
            _scene.Test.Frames(1);
            _scene.Test.Seconds(1f);
            Assert.False(Shown("Replay control"));
            CloseAd();
        }

        Assert.False(_scene.Host.IsPaused);
        Assert.Equal(1f, Volume);
        Assert.True(Shown("Replay control"));
        Assert.False(Shown("Revive control"));
        Assert.False(Controller.IsStart);

        Press("Replay control");
        Assert.True(Shown("Game panel"));
        Assert.True(Controller.IsStart);
        Assert.Equal(0, Controller.NowReviveCount);
        Assert.False(Piece.isSkiling);
    }

    [Fact]
    public void When_no_ad_fills_there_is_no_revive_offer_and_the_replay_control_shows_at_once()
    {
        // The start panel asks for its ads in the scene's first frame: the fill rate is set before it.
        _scene.Dispose();
        _scene = Open(fillRate: 0f);
        StartAndDie();

        Assert.True(Shown("End panel"));
        Assert.False(Shown("Revive control"));
        Assert.True(Shown("Replay control"));
        Assert.False(_scene.Host.Scenes.Persistent.Find("Ad banner")!.ActiveInHierarchy);
    }

    private ShippedGameScene Open(float fillRate)
    {
        var scene = new ShippedGameScene(
            beforeLoad: host =>
            {
                host.Ads.Settings.FillRate = fillRate;
                host.Ads.Settings.LoadDelay = 1f;
                host.Ads.Settings.WatchSeconds = 5f;
            },
            scriptedAds: false);
        _startPosition = scene.Controller.Read<Character>("_character").Transform.Position;
        return scene;
    }

    /// <summary>A bomb of the shipped template, made where the piece is and floating like every drift object.</summary>
    private SceneObject DropBombOnThePiece()
    {
        var template = _scene.Host.Resources.Load<SceneObject>("Prefab/Bomb")!;
        var bomb = _scene.Host.Instantiate(template, Piece.Transform.Position, System.Numerics.Quaternion.Identity);
        bomb.GetComponent<DriftObject>()!.StartPlay();
        return bomb;
    }

    private SceneObject Find(string name) => _scene.Host.Scenes.Current.Find(name)
        ?? throw new InvalidOperationException($"No object '{name}' in the scene.");

    private bool Shown(string name) => Find(name).ActiveInHierarchy;

    private void Press(string control) => ShippedGameScene.Press(_scene.Test, Find(control));

    /// <summary>Presses the ad's close control and runs the frame that brings its reports and the resume.</summary>
    private void CloseAd()
    {
        ShippedGameScene.Press(_scene.Test, Ads.CloseControlScreenRect.Center);
        _scene.Test.Frames(1);
    }

    /// <summary>Starts a run from the start panel, lets the ad loads answer, ends the life on a bomb and waits for the end panel.</summary>
    private void StartAndDie()
    {
        _scene.Test.Frames(1);
        Press("Start control");
        Assert.True(Controller.IsStart);
        _scene.Test.Seconds(1.5f);
        var bomb = DropBombOnThePiece();
        _scene.Test.RunUntil(() => !Controller.IsStart, maxFrames: 10);

        // Not one of the spawner's: it would wait where the piece died and meet it again at the next start.
        bomb.Destroy();
        _scene.Test.Seconds(1f);
        _scene.Test.Frames(1);
        Assert.True(Shown("End panel"));
    }
}
