using System.Numerics;
using Driftwater.Engine.Audio;
using Driftwater.Engine.Core;
using Driftwater.Engine.Particles;
using Driftwater.Engine.Physics;
using Driftwater.Game.Drift;
using Driftwater.Game.Effects;

namespace Driftwater.Game.Water;

/// <summary>
/// Makes the water react: an obstacle, a bomb or the player's piece dropping into the volume throws up a
/// splash with a random drop sound (an obstacle of length 2 or more one at each end, left first), and while
/// the piece is in the water a ripple follows it. Splashes sit at this object's height, the surface.
/// </summary>
/// <remarks>
/// Splashes and the ripple are borrowed from the particle pools and sounds play through the audio pool, so
/// nothing is created once the pools are warm. The ripple starts at the first frame tick after the piece
/// entered and is stopped (its live particles run out) when the piece leaves.
/// </remarks>
public sealed class WaterEffects : Behaviour
{
    private const string ObstacleTag = "Obstacle";
    private const string BoomTag = "Boom";
    private const string PlayerTag = "Player";

    /// <summary>Volume of every drop sound.</summary>
    [Authored] private float _clipVolume = 0.2f;

    /// <summary>The drop sounds to choose from; an entry may be empty (silent).</summary>
    [Authored] private List<AudioClip?> _dropWaterClips = [];

    private SceneObject? _player;
    private ParticleEffect? _moveRipple;

    /// <summary>The piece while it is in the water, else none.</summary>
    internal SceneObject? Player => _player;

    /// <summary>The ripple following the piece, else none.</summary>
    internal ParticleEffect? MoveRipple => _moveRipple;

    /// <summary>One splash with a drop sound at the surface below or above <paramref name="worldPos"/>.</summary>
    public void Play(Vector3 worldPos)
    {
        var splash = ParticlePool.GetParticlesWithType(ParticlePool.ParticleType.WaterSplash)?.GetParticleEffect();
        if (splash is null)
        {
            return;
        }

        splash.Transform.SetParent(Transform, keepWorld: true);
        splash.Transform.LocalScale = Vector3.One;
        splash.Transform.Position = new Vector3(worldPos.X, Transform.Position.Y, worldPos.Z);
        splash.Play();

        var index = Host.Random.Range(0, _dropWaterClips.Count);
        if (_dropWaterClips.Count == 0 || _dropWaterClips[index] is not { } clip)
        {
            return;
        }

        AudioPool.Play(clip, _clipVolume, Host.Random.Range(0.6f, 1f), false);
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (obj.CompareTag(ObstacleTag))
        {
            var obstacle = other.GetComponentInParent<DriftObstacle>();
            if (obstacle is null || obstacle.length < 2)
            {
                Play(other.Transform.Position);
            }
            else
            {
                Play(obstacle.GetLeftWorldPosition());
                Play(obstacle.GetRightWorldPosition());
            }
        }
        else if (obj.CompareTag(BoomTag))
        {
            Play(other.Transform.Position);
        }
        else if (obj.CompareTag(PlayerTag))
        {
            Play(other.Transform.Position);
            _player = obj;
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag(PlayerTag))
        {
            return;
        }

        _moveRipple?.Stop();
        _player = null;
        _moveRipple = null;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (_player is null)
        {
            return;
        }

        if (_moveRipple is null)
        {
            var ripple = ParticlePool.GetParticlesWithType(ParticlePool.ParticleType.MoveRipple)?.GetParticleEffect();
            if (ripple is null)
            {
                return;
            }

            ripple.Transform.Position = _player.Transform.Position;
            ripple.Play();
            _moveRipple = ripple;
        }
        else
        {
            _moveRipple.Transform.Position = _player.Transform.Position;
        }
    }
}
