using System.Collections;
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Game.Drift;
using Driftwater.Game.UI;
using Driftwater.Game.Water;

namespace Driftwater.Game;

/// <summary>
/// The owner of the run: it wires the piece, the drag input, the spawner, the current, the whirlpools, the
/// steam jets and the score display together, hands them the tuning record before the first frame, applies
/// the contact rules, keeps the score, counts revives and opens the end panel one second after a death.
/// </summary>
/// <remarks>
/// <para>A <em>run</em> begins with a start while no revive has been used and lasts, over its revives, until
/// the next reset; a <em>life</em> lasts from a start (first start or revive) to the next death. <em>The
/// channel</em> is the spawner, the current, the whirlpools and the steam jets.</para>
/// <para>Run states: idle (after creation), playing, ended with a revive left (the channel keeps running
/// behind the end panel, and a revive continues it) and ended for good (the channel is stopped). Replay
/// resets the run and starts afresh; going home resets it and leaves the channel as it was until the next
/// start restarts it.</para>
/// </remarks>
public sealed class GameController : Behaviour
{
    /// <summary>Game time between a death and the opening of the end panel.</summary>
    private const float EndPanelDelay = 1f;

    [Authored, Required] private DataConfig? _config;
    [Authored, Required] private VirtualJoystick? _joystick;
    [Authored, Required] private Character? _character;
    [Authored, Required] private LayerGenerator? _layerGenerator;
    [Authored, Required] private WaterFlow? _waterFlow;
    [Authored, Required] private GamePanel? _gamePanel;
    [Authored, Required] private TurboManager? _turbos;
    [Authored, Required] private HeatsinkManager? _heatsinks;

    /// <summary>Revives allowed per run; replaced at creation by the tuning record's <c>reviveCount</c>.</summary>
    [Authored] private int _reviveCountLimit = 1;

    private int _nowReviveCount;
    private bool _isStart;
    private Vector3 _startPlayerPos;
    private TimedSteps? _delayOpenPanel;
    private float _openPanelDelay;

    /// <summary>The controller registered at creation (a later one replaces it).</summary>
    public static GameController? instance { get; private set; }

    /// <summary>A run begins: the first start while no revive has been used (not raised for a revive).</summary>
    public Action? OnRunStarted;

    /// <summary>A coin was taken: where it was when the piece met it, and the points it gave.</summary>
    public Action<Vector3, int>? OnCoinTaken;

    /// <summary>A life ended: where the piece was at that moment, before it was parked out of sight.</summary>
    public Action<Vector3>? OnLifeEnded;

    // True while the spawner and the current draw from a daily river's numbers.
    private bool _riverSeeded;

    /// <summary>True while a life is in play.</summary>
    internal bool IsStart => _isStart;

    /// <summary>Revives used in the current run.</summary>
    internal int NowReviveCount => _nowReviveCount;

    private DataConfig Config => _config!;

    private Character Piece => _character!;

    private LayerGenerator Layer => _layerGenerator!;

    private WaterFlow Water => _waterFlow!;

    private TurboManager Turbos => _turbos!;

    private HeatsinkManager Heatsinks => _heatsinks!;

    /// <summary>
    /// Starts a life; ignored while one is in play. The piece is put back at its start position. A revive
    /// gives it a boost and leaves the channel running; a first start starts the channel.
    /// </summary>
    public void StartGame()
    {
        if (_isStart)
        {
            return;
        }

        _isStart = true;
        if (_nowReviveCount == 0)
        {
            OnRunStarted?.Invoke();
        }

        Piece.Transform.Position = _startPlayerPos;
        Piece.StartGame();
        if (_nowReviveCount > 0)
        {
            Piece.StartBigSkill(Config.speedIncreasePowerScale, Config.speedDuring);
            return;
        }

        // A daily run draws its rows and current from the day's seed, afresh at each first start, so every
        // player meets the same river; an ordinary run after it goes back to the host's numbers.
        var daily = RunTimeData.instance.dailyRiver;
        if (daily is not null || _riverSeeded)
        {
            _riverSeeded = daily is not null;
            SeedRiver(daily is null ? null : DailyRiver.SeedFor(daily));
        }

        Layer.StartGenerator();
        Heatsinks.EndAndStartWork();
        Water.StartGame();
        Turbos.StartWork(true);
    }

    /// <summary>
    /// Ends the life in play; ignored when none is. The channel stops only when no revive is left. The piece
    /// leaves play, the best score is saved and the end panel opens one second of game time later.
    /// </summary>
    public void FinishGame()
    {
        if (!_isStart)
        {
            return;
        }

        _isStart = false;
        if (_nowReviveCount >= _reviveCountLimit)
        {
            Layer.EndGenerator();
            Water.EndGame();
            Turbos.EndWork(true);
            Heatsinks.EndWork();
        }

        Piece.EndGame();
        // The death area has parked the piece already; it keeps where its life ended.
        OnLifeEnded?.Invoke(Piece.EndPosition);
        RunTimeData.instance.SaveData();
        // The steps are reused once they have run; a second death within the delay gets a copy of its own.
        RunRoutine(DelayOpenPanel(EndPanelDelay));
    }

    /// <summary>Clears the run: no revive used, every live drift object back to its pool, score 0 on the record and the display. The channel and the piece are left as they are.</summary>
    public void ResetGame()
    {
        _nowReviveCount = 0;
        Layer.RecycleAllDriftObject();
        RunTimeData.instance.nowScore = 0;
        _gamePanel!.UpdateScore(0);
    }

    /// <summary>Resets the run and starts afresh.</summary>
    public void ReplayGame()
    {
        ResetGame();
        StartGame();
    }

    /// <summary>Uses one revive and starts a life, when a revive is left; otherwise nothing.</summary>
    public void ReviveGame()
    {
        if (!CanRevive())
        {
            return;
        }

        _nowReviveCount++;
        StartGame();
    }

    /// <summary>True while the run has a revive left.</summary>
    public bool CanRevive() => _nowReviveCount < _reviveCountLimit;

    internal static void ResetForTests() => instance = null;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        GameServices.Bind(Host);
        instance = this;
        _isStart = false;
        _joystick!.OnJoystickSendValue += OnJoystickSendValue;
        Piece.OnTriggerDrift += OnTriggerDrift;
        Piece.OnDeadEvent += OnDeadEvent;
        _waterFlow!.OnWaterPowerChange += OnWaterPowerChange;
        _reviveCountLimit = Config.reviveCount;
        _startPlayerPos = Piece.Transform.Position;
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        Layer.SetData(Config);
        Piece.SetData(Config);
        Water.SetData(Config);
        Turbos.SetData(Config);
        Heatsinks.SetData(Config);
        // Every whirlpool withdrawn at once, not pulling, until the first start.
        Turbos.EndWork(false);
    }

    private void OnJoystickSendValue(Vector3 direction) => Piece.SetRotateDirection(direction);

    private void OnDeadEvent() => FinishGame();

    private void OnWaterPowerChange(int level, float scale) => Layer.SetGeneratorLevel(level);

    /// <summary>A daily river's rows and current from its seed, or the host's numbers again with none.</summary>
    private void SeedRiver(ulong? seed)
    {
        // Two generators from the one seed: the rows and the current do not take turns on one sequence.
        Layer.SetRiverRandom(seed is { } s ? new Rng(s) : null);
        Water.SetRiverRandom(seed is { } w ? new Rng(w ^ 0x9e3779b97f4a7c15UL) : null);
    }

    /// <summary>What touching a drift object does, by its kind; kinds the game does not know count as obstacles.</summary>
    private void OnTriggerDrift(DriftObject drift)
    {
        var boosting = Piece.isSkiling;
        switch (drift.type)
        {
            case DriftObject.Type.BOOM when !boosting:
                drift.PlayDestroyAction(0);
                Layer.RecycleDriftObject(drift, false);
                FinishGame();
                break;
            case DriftObject.Type.BOOM:
                // The spawner plays the bomb's second destroy effect.
                Layer.RecycleDriftObject(drift, true);
                break;
            case DriftObject.Type.COIN:
                // Where the coin was taken, read before the spawner parks it out of sight.
                var coinAt = drift.Transform.Position;
                AddScore();
                // The coin's effects play where it was taken, before the spawner parks it out of sight.
                drift.PlayDestroyAction(-1);
                Layer.RecycleDriftObject(drift, true);
                OnCoinTaken?.Invoke(coinAt, Config.coinScore);
                break;
            case DriftObject.Type.ITEM_SPEED:
                drift.PlayDestroyAction(-1);
                Layer.RecycleDriftObject(drift, true);
                Piece.StartBigSkill(Config.speedIncreasePowerScale, Config.speedDuring);
                break;
            default:
                // Outside a boost the piece's own overlap resolution keeps it out of the obstacle.
                if (boosting)
                {
                    Layer.RecycleDriftObject(drift, true);
                }

                break;
        }
    }

    /// <summary>Adds one coin's worth to the running score and the display, and raises the best score when it is passed.</summary>
    private void AddScore()
    {
        var record = RunTimeData.instance;
        var score = unchecked(record.nowScore + (ulong)(long)Config.coinScore);
        record.nowScore = score;
        _gamePanel!.UpdateScore(score);
        if (score > record.highScore)
        {
            record.highScore = score;
        }
    }

    /// <summary>Returns a timed routine that waits <paramref name="time"/> seconds of game time, then opens the end panel.</summary>
    private IEnumerator DelayOpenPanel(float time)
    {
        _openPanelDelay = time;
        return (_delayOpenPanel ??= new TimedSteps()
            .WaitSeconds(() => _openPanelDelay)
            // The panel manager registers itself at its creation; a scene without one has no end panel to open.
            .Do(() => UIManager.instace?.OpenPanel(UIManager.UIPanel.End))).Start();
    }
}
