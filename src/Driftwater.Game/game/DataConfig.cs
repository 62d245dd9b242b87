using System.Numerics;
using Driftwater.Engine.Content;
using Driftwater.Game.Drift;

namespace Driftwater.Game;

/// <summary>
/// The tuning record: every number that sets the game's pace, and the pre-made row patterns the spawner
/// plays. One shared, read-only data asset (<c>content/Datas/DataConfig.json</c>); the values below are
/// what a freshly constructed record holds, the shipped file supplies its own.
/// </summary>
/// <remarks>
/// Times are seconds of game time, forces are continuous physics forces, turn rates degrees per second.
/// Nothing writes to the record at run time; readers copy single values when it is handed to them.
/// </remarks>
[DataAsset]
public sealed partial class DataConfig : IContentCheck
{
    /// <summary>The most row patterns a record may hold.</summary>
    public const int MaxPatterns = 1_000;

    /// <summary>The most rows a pattern may hold.</summary>
    public const int MaxRows = 1_000;

    /// <summary>The most objects one row may place: a row is spawned within one frame.</summary>
    public const int MaxRowObjects = 64;

    // System
    /// <summary>Revives allowed per run.</summary>
    [AuthoringRange(0, 1_000)]
    public int reviveCount = 1;

    // Player
    /// <summary>The piece's turn rate toward its heading, degrees per second.</summary>
    [AuthoringRange(0, 100_000)]
    public float playerRotateSpeed = 300f;

    /// <summary>The piece's forward push force.</summary>
    [AuthoringRange(0, 100_000)]
    public float playerPushPower = 11f;

    // Coin
    /// <summary>Points per coin.</summary>
    [AuthoringRange(0, 1_000_000)]
    public int coinScore = 2;

    // SpeedItem
    /// <summary>Push-force multiplier during a boost.</summary>
    [AuthoringRange(0, 100)]
    public float speedIncreasePowerScale = 10f;

    /// <summary>Boost length in seconds.</summary>
    public float speedDuring = 10f;

    // Turbo
    /// <summary>Whirlpool spin speed, degrees per second (the first two spin one way, the rest the other).</summary>
    [AuthoringRange(-100_000, 100_000)]
    public float turboBaseSpeed = 200f;

    /// <summary>Force pulling a body toward a whirlpool's centre.</summary>
    [AuthoringRange(0, 100_000)]
    public float turboPullPower = 10f;

    // Heatsink
    /// <summary>Wait before the steam jets begin to work in a new run.</summary>
    [AuthoringRange(0, 1_000_000)]
    public float heatsinkDelayStart = 5f;

    /// <summary>Lower bound of a jet's wait before each spray.</summary>
    [AuthoringRange(0, 1_000_000)]
    public float heatsinkRandomDelayWorkTimeMin = 3f;

    /// <summary>Upper bound of a jet's wait before each spray.</summary>
    [AuthoringRange(0, 1_000_000)]
    public float heatsinkRandomDelayWorkTimeMax = 5f;

    /// <summary>Lower bound of a spray's force; where a force lies in the range also sizes the steam and pitches the hiss.</summary>
    [AuthoringRange(0, 100_000)]
    public float heatsinkRandomForceMin = 100f;

    /// <summary>Upper bound of a spray's force.</summary>
    [AuthoringRange(0, 100_000)]
    public float heatsinkRandomForceMax = 200f;

    /// <summary>Lower bound of a spray's length.</summary>
    [AuthoringRange(0, 1_000_000)]
    public float heatsinkRandomSprayingTimeMin = 3f;

    /// <summary>Upper bound of a spray's length.</summary>
    [AuthoringRange(0, 1_000_000)]
    public float heatsinkRandomSprayingTimeMax = 5f;

    // Water
    /// <summary>The current's push at power scale 1.</summary>
    [AuthoringRange(0, 100_000)]
    public float waterBasePower = 5f;

    /// <summary>How long the base level (level 0) lasts.</summary>
    [AuthoringRange(0, 1_000_000)]
    public float waterBaseDuring = 30f;

    /// <summary>Probability entry of the base level (0 to 1).</summary>
    [AuthoringRange(0, 1)]
    public float waterBasePR = 0.5f;

    /// <summary>Power scale of the slow level (level 1).</summary>
    [AuthoringRange(0, 3)]
    public float waterSlowPowerScale = 0.6f;

    /// <summary>How long the slow level lasts.</summary>
    [AuthoringRange(0, 1_000_000)]
    public float waterSlowDuring = 20f;

    /// <summary>Probability entry of the slow level (0 to 1).</summary>
    [AuthoringRange(0, 1)]
    public float waterSlowPR = 0.3f;

    /// <summary>Power scale of the fast level (level 2).</summary>
    [AuthoringRange(0, 3)]
    public float waterFastPowerScale = 1.5f;

    /// <summary>How long the fast level lasts.</summary>
    [AuthoringRange(0, 1_000_000)]
    public float waterFastDuring = 15f;

    /// <summary>Probability entry of the fast level; kept for authoring, the draw gives the fast level what is left.</summary>
    [AuthoringRange(0, 1)]
    public float waterFastPR = 0.2f;

    // Generator
    /// <summary>Seconds between two spawn ticks at water level 0.</summary>
    [AuthoringRange(0, 1_000_000)]
    public float generatorBaseInterval = 1.2f;

    /// <summary>Interval multiplier while the water is slow (level 1).</summary>
    [AuthoringRange(0, 10)]
    public float generatorSlowIntervalScale = 3f;

    /// <summary>Interval multiplier while the water is fast (level 2).</summary>
    [AuthoringRange(0, 1)]
    public float generatorFastIntervalScale = 0.5f;

    // Premodel
    /// <summary>The pre-made row patterns, in list order.</summary>
    [AuthoringRange(0, MaxPatterns)]
    public List<PremodelDatas> premodels = [];

    /// <summary>One pattern: its probability share and its rows in spawn order.</summary>
    public sealed class PremodelDatas
    {
        /// <summary>
        /// The pattern's share of a draw: a uniform number from 0 to 1 walks the list subtracting shares
        /// until it falls below one; past the end the last pattern is taken.
        /// </summary>
        [AuthoringRange(0, 1)]
        public float rp;

        /// <summary>The rows, spawned one per tick.</summary>
        [AuthoringRange(0, MaxRows)]
        public List<PremodelDataRow> rows = [];
    }

    /// <summary>The objects spawned together at one tick.</summary>
    public sealed class PremodelDataRow
    {
        /// <summary>The placements of the row.</summary>
        [AuthoringRange(0, MaxRowObjects)]
        public List<PremodelData> row = [];
    }

    /// <summary>One placement in a row.</summary>
    public sealed class PremodelData
    {
        /// <summary>The kind of object; also the index of the spawner's template and pool for it.</summary>
        public DriftObject.Type type = DriftObject.Type.OBSTACLE;

        /// <summary>Only x is used: the world x across the channel. Height and depth come from the spawn line.</summary>
        public Vector3 localPosition;

        /// <summary>An obstacle's length in unit segments; 0 or less keeps the length the object had.</summary>
        [AuthoringRange(-1_000_000, DriftObstacle.MaxLength)]
        public int obsLength;
    }
}
