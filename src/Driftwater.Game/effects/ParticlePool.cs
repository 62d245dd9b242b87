using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.Particles;

namespace Driftwater.Game.Effects;

/// <summary>
/// A pool of ready copies of one particle effect, registered class-wide under its kind so that any
/// component can borrow an effect without a reference to the pool. A borrowed copy comes stopped and
/// cleared; the borrower places it, shapes it and plays it.
/// </summary>
/// <remarks>
/// The search is the audio pool's: round-robin from just after the copy looked at last, a new copy while
/// every copy plays and fewer than <c>_maxCount</c> exist, else the next playing copy is taken over.
/// A copy keeps whatever parent, position and shape scale its last user gave it.
/// </remarks>
public sealed class ParticlePool : Behaviour
{
    /// <summary>The most copies a pool may make (warm or grown): each is a whole effect.</summary>
    public const int MaxCopies = 256;

    private static readonly Dictionary<ParticleType, ParticlePool> _particlePool = [];

    /// <summary>The kind this pool serves.</summary>
    public ParticleType type = ParticleType.Explosion;

    /// <summary>The effect that is copied.</summary>
    [ClonesTemplate]
    [Authored] private ParticleEffect? _effectTemplate;

    /// <summary>Copies made when the pool is created.</summary>
    [AuthoringRange(0, MaxCopies)]
    [Authored] private int _warmCount = 10;

    /// <summary>Copy count from which a playing copy is taken over instead of adding one.</summary>
    [AuthoringRange(0, MaxCopies)]
    [Authored] private int _maxCount = 15;

    private readonly List<ParticleEffect> _particleCache = new(1);
    private int _lastCheckIndex;

    /// <summary>The kinds of pooled particle effects.</summary>
    public enum ParticleType
    {
        /// <summary>A blast; available to the drift objects' destroy actions.</summary>
        Explosion = 0,

        /// <summary>The burst where the piece was when its life ends.</summary>
        DividedFog = 1,

        /// <summary>A splash where something meets the water.</summary>
        WaterSplash = 2,

        /// <summary>The ripple that follows the piece on the water.</summary>
        MoveRipple = 3,
    }

    /// <summary>The number of copies this pool has made.</summary>
    public int Count => _particleCache.Count;

    /// <summary>The copies in creation order.</summary>
    internal IReadOnlyList<ParticleEffect> Copies => _particleCache;

    /// <summary>The pool registered for <paramref name="type"/>, or none.</summary>
    public static ParticlePool? GetParticlesWithType(ParticleType type) => _particlePool.GetValueOrDefault(type);

    /// <summary>A stopped, cleared copy of the effect (see the remarks for which one).</summary>
    public ParticleEffect? GetParticleEffect()
    {
        ParticleEffect? chosen = null;
        var n = _particleCache.Count;
        for (var looked = 0; looked < n; looked++)
        {
            _lastCheckIndex = (_lastCheckIndex + 1) % n;
            if (!_particleCache[_lastCheckIndex].IsPlaying)
            {
                chosen = _particleCache[_lastCheckIndex];
                break;
            }
        }

        if (chosen is null && n > 0 && n >= _maxCount)
        {
            _lastCheckIndex = (_lastCheckIndex + 1) % n;
            chosen = _particleCache[_lastCheckIndex];
        }

        chosen ??= CreateParticleEffect();
        if (chosen is null)
        {
            return null;
        }

        chosen.Stop();
        chosen.Clear();
        return chosen;
    }

    internal static void ResetForTests() => _particlePool.Clear();

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        // The first pool of a kind keeps the entry, unless its scene is gone.
        if (!_particlePool.TryGetValue(type, out var registered) || registered.IsRemoved || registered.IsRemovalPending)
        {
            _particlePool[type] = this;
        }

        for (var i = 0; i < _warmCount; i++)
        {
            CreateParticleEffect();
        }
    }

    private ParticleEffect? CreateParticleEffect()
    {
        if (_effectTemplate is null)
        {
            return null;
        }

        var copy = Host.Instantiate(_effectTemplate);
        _particleCache.Add(copy);
        return copy;
    }
}
