using Driftwater.Engine.Core;

namespace Driftwater.Game.Drift;

/// <summary>
/// Walks the tuning record's row patterns: picks a pattern by its probability share, hands out its rows
/// one request at a time, answers the request after the last row with none, and picks afresh on the
/// request after that. The spawner owns one and asks it once per spawn tick.
/// </summary>
/// <remarks>
/// The shares are taken in list order without normalising: a draw r from [0, 1] goes to the first pattern
/// whose share is strictly greater than what is left of r, and past the end to the last pattern. So shares
/// summing to less than 1 leave the remainder to the last pattern, and a draw exactly on a boundary goes to
/// the later one.
/// </remarks>
public sealed class LayerDataGenerator
{
    private Rng _random;
    private DataConfig? _config;
    private int _nowPremodelIndex;
    private int _nowPremodelRowIndex;
    private bool _next = true;

    /// <summary>
    /// Told the index of each pattern as it is chosen (−1 without patterns): an observation for measuring the
    /// game's balance, which changes nothing of the walk.
    /// </summary>
    internal Action<int>? OnPremodelChosen;

    /// <summary>A walker that draws its pattern choices from <paramref name="random"/>.</summary>
    public LayerDataGenerator(Rng random)
    {
        _random = random;
    }

    /// <summary>The random numbers the pattern choices are drawn from (a daily river brings its own).</summary>
    public Rng Random
    {
        get => _random;
        set => _random = value;
    }

    /// <summary>Plays this tuning record's patterns from now on.</summary>
    public void SetData(DataConfig config) => _config = config;

    /// <summary>Abandons the pattern in progress; the next request picks a pattern afresh.</summary>
    public void ResetData()
    {
        _next = true;
        _nowPremodelRowIndex = 0;
    }

    /// <summary>
    /// The next row of the current pattern (the record's own object, read-only for the caller), or none at
    /// the end of a pattern and whenever there are no patterns.
    /// </summary>
    public DataConfig.PremodelDataRow? GenerateRowData()
    {
        if (_next)
        {
            _nowPremodelIndex = GetRandomPremodelIndex();
            _nowPremodelRowIndex = 0;
            _next = false;
            OnPremodelChosen?.Invoke(_nowPremodelIndex);
        }

        var premodels = _config?.premodels;
        if (premodels is null || _nowPremodelIndex < 0 || _nowPremodelIndex >= premodels.Count)
        {
            return null;
        }

        var rows = premodels[_nowPremodelIndex].rows;
        if (_nowPremodelRowIndex >= rows.Count)
        {
            _next = true;
            return null;
        }

        return rows[_nowPremodelRowIndex++];
    }

    private int GetRandomPremodelIndex()
    {
        var premodels = _config?.premodels;
        if (premodels is null)
        {
            return -1;
        }

        var r = _random.Value;
        for (var i = 0; i < premodels.Count; i++)
        {
            if (r < premodels[i].rp)
            {
                return i;
            }

            r -= premodels[i].rp;
        }

        return premodels.Count - 1;
    }
}
