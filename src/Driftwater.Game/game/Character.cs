using System.Numerics;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;
using Driftwater.Game.Drift;
using Driftwater.Game.Effects;

namespace Driftwater.Game;

/// <summary>
/// The player's piece: a floating body that always pushes itself forward along its facing and turns, at a
/// limited rate, toward the heading the drag gives. It reports every contact with a drift object through
/// <see cref="OnTriggerDrift"/> (the controller decides what the contact means), keeps itself out of solid
/// objects on the layer <see cref="CustomCollisionLayer"/> by its own overlap resolution, dies in the frame
/// after it entered a death area without a boost, and runs the boost.
/// </summary>
/// <remarks>
/// <para>Out of play (after creation and after <see cref="EndGame"/>) the piece ignores physics steps, frames
/// and trigger contacts. Its body never rotates by physics: only the turn of each physics step changes its
/// heading.</para>
/// <para>During a boost the push is <c>forwordPower</c> times the boost's scale, bombs and obstacles that the
/// piece touches are destroyed instead of harming it, and a death area throws it back instead of killing it;
/// a piece still inside when the boost ends dies in the next frame.</para>
/// </remarks>
public sealed class Character : Behaviour
{
    /// <summary>The layer of the solid objects the piece keeps out of.</summary>
    public const string CustomCollisionLayer = "CustomCollision";

    /// <summary>The tag of the volume downstream where drift objects are recycled.</summary>
    public const string RecycleAreaTag = "RecycleArea";

    /// <summary>The tag of the volumes that end a life.</summary>
    public const string DeathAreaTag = "DeathArea";

    /// <summary>Where a dead piece waits out of sight.</summary>
    public static readonly Vector3 DeadPosition = new(0f, -300f, 0f);

    /// <summary>The radius around the piece in which the overlap resolution looks for solid objects.</summary>
    private const float CustomCollisionRadius = 2f;

    [Authored, Required] private PhysicsBody? _rigidbody;
    [Authored] private Collider? _collider;
    [Authored, Required] private CharacterAction? _action;
    [Authored] private AudioEasyPlay _deathAudio = new();
    [AuthoringRange(0, 100_000)]
    [Authored] private float _boundPower = 100f;
    [Authored] private AudioEasyPlay _boundAudio = new();

    /// <summary>Turn rate toward the heading, degrees per second; replaced by the tuning record.</summary>
    [AuthoringRange(0, 100_000)]
    public float angleSpeed = 10f;

    /// <summary>Base forward push force; replaced by the tuning record.</summary>
    [AuthoringRange(0, 100_000)]
    public float forwordPower = 21f;

    /// <summary>Raised at each contact with a drift object (a trigger entry or an overlap the piece resolved).</summary>
    public Action<DriftObject>? OnTriggerDrift;

    /// <summary>Raised when the death area ends the life, after the piece has left play.</summary>
    public Action? OnDeadEvent;

    private readonly Collider[] _cutomColliderNeighbours = new Collider[4];
    private bool _isStart;
    private Vector3 _orgPos;
    private Quaternion _targetRotation = Quaternion.Identity;
    private bool _isBigSkill;
    private float _nowBigSkillDelta;
    private float _skillDeltaTime;
    private float _nowForwordPower;
    private bool _isInDeathArea;

    /// <summary>True while a boost runs.</summary>
    public bool isSkiling => _isBigSkill;

    /// <summary>Where the piece was when its last life ended, before it was parked out of sight.</summary>
    public Vector3 EndPosition { get; private set; }

    /// <summary>Takes the turn rate and push force from the tuning record; the push in effect changes at the next start or boost change.</summary>
    public void SetData(DataConfig config)
    {
        angleSpeed = config.playerRotateSpeed;
        forwordPower = config.playerPushPower;
    }

    /// <summary>
    /// Sets the heading from a drag in screen coordinates: its x becomes world x and its y world z. Only the
    /// direction counts; a drag without a direction (zero, or not a number) keeps the heading.
    /// </summary>
    public void SetRotateDirection(Vector3 direction)
    {
        var flat = SpatialMath.NormalizeOrZero(new Vector3(direction.X, 0f, direction.Y));
        if (flat == Vector3.Zero)
        {
            return;
        }

        _targetRotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(flat.X, flat.Z), 0f, 0f);
    }

    /// <summary>Puts the piece in play at its creation position, upright, with physics on; ignored while in play.</summary>
    public void StartGame()
    {
        if (_isStart)
        {
            return;
        }

        _isStart = true;
        StopBigSkill();
        _nowForwordPower = forwordPower;
        Transform.SetPositionAndRotation(_orgPos, Quaternion.Identity);
        _rigidbody!.IsKinematic = false;
        _isInDeathArea = false;
    }

    /// <summary>Takes the piece out of play: frozen, with its death burst and sound, parked out of sight; ignored while out of play.</summary>
    public void EndGame()
    {
        if (!_isStart)
        {
            return;
        }

        _isStart = false;
        _rigidbody!.IsKinematic = true;
        StopBigSkill();
        if (ParticlePool.GetParticlesWithType(ParticlePool.ParticleType.DividedFog)?.GetParticleEffect() is { } burst)
        {
            burst.ShapeScale = burst.ShapeScale with { X = 1f };
            burst.Transform.Position = Transform.Position;
            burst.Play();
        }

        _deathAudio.Play(false);
        EndPosition = Transform.Position;
        Transform.Position = DeadPosition;
    }

    /// <summary>
    /// Starts a boost of <paramref name="during"/> seconds at <paramref name="scale"/> times the base push,
    /// replacing a running one; a length that is not above 0 is refused.
    /// </summary>
    public void StartBigSkill(float scale, float during)
    {
        if (!(during > 0f))
        {
            return;
        }

        _nowBigSkillDelta = 0f;
        _isBigSkill = true;
        _skillDeltaTime = during;
        _nowForwordPower = forwordPower * scale;
        _action!.StartSkill(during);
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _orgPos = Transform.Position;
        _rigidbody!.FreezeRotation = true;
    }

    /// <inheritdoc/>
    protected override void OnPhysicsStep()
    {
        if (!_isStart)
        {
            return;
        }

        var body = _rigidbody!;
        var maxTurn = angleSpeed * Host.Time.FixedDelta;
        body.MoveRotation(SpatialMath.RotateTowards(body.Rotation, _targetRotation, maxTurn));
        body.AddForce(Transform.Forward * _nowForwordPower);
        CustomCollisionHandler();
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (!_isStart)
        {
            return;
        }

        if (_isBigSkill)
        {
            _nowBigSkillDelta += Host.Time.Delta;
            if (_nowBigSkillDelta > _skillDeltaTime)
            {
                StopBigSkill();
            }
        }
        else if (_isInDeathArea)
        {
            EndGame();
            OnDeadEvent?.Invoke();
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!_isStart)
        {
            return;
        }

        if (other.GetComponentInParent<DriftObject>() is { } drift)
        {
            OnTriggerDrift?.Invoke(drift);
            return;
        }

        var isRecycleArea = other.SceneObject.CompareTag(RecycleAreaTag);
        if (!isRecycleArea && !other.SceneObject.CompareTag(DeathAreaTag))
        {
            return;
        }

        _isInDeathArea = true;
        if (!_isBigSkill)
        {
            return;
        }

        var away = isRecycleArea
            ? other.Transform.Forward
            : SpatialMath.NormalizeOrZero((Transform.Position - other.Transform.Position) with { Y = 0f });
        _rigidbody!.AddForce(away * _boundPower);
        _boundAudio.Play(false);
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (_isStart && (other.SceneObject.CompareTag(RecycleAreaTag) || other.SceneObject.CompareTag(DeathAreaTag)))
        {
            _isInDeathArea = false;
        }
    }

    private void StopBigSkill()
    {
        _isBigSkill = false;
        _nowBigSkillDelta = 0f;
        _nowForwordPower = forwordPower;
        _action!.StopSkillImmediately();
    }

    /// <summary>
    /// Pushes the piece out of the solid objects around it: at most four colliders of the layer are seen per
    /// step, each tested from the position the earlier ones left, each overlap reported once.
    /// </summary>
    private void CustomCollisionHandler()
    {
        var layer = Host.Physics.Layers.NameToLayer(CustomCollisionLayer);
        if (layer < 0)
        {
            return;
        }

        var own = _collider!;
        var count = Host.Physics.OverlapSphere(Transform.Position, CustomCollisionRadius, _cutomColliderNeighbours, 1 << layer);
        for (var i = 0; i < count; i++)
        {
            var found = _cutomColliderNeighbours[i];
            if (found == own)
            {
                continue;
            }

            var ownTransform = own.Transform;
            if (!Host.Physics.ComputePenetration(
                    own, ownTransform.Position, ownTransform.Rotation,
                    found, found.Transform.Position, found.Transform.Rotation,
                    out var direction, out var distance))
            {
                continue;
            }

            Transform.Position += direction * distance;
            if (found.GetComponentInParent<DriftObject>() is { } drift)
            {
                OnTriggerDrift?.Invoke(drift);
            }
        }
    }
}
