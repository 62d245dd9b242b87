using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;
using Driftwater.Game.Effects;

namespace Driftwater.Game.Water;

/// <summary>
/// Shows that the piece is about to be shoved over the weir: while a life is on, the piece is within
/// <c>_reach</c> of the weir's edge and a log presses on it from upstream, the band over the weir's lip blinks
/// and a warning sounds as it begins. It only reads the world.
/// </summary>
public sealed class WeirDanger : Behaviour
{
    [Authored] private Character? _character;
    [Authored] private SceneObject? _band;
    [Authored] private AudioEasyPlay _audio = new();

    /// <summary>How near the weir's edge (this object's z) the piece must be, metres.</summary>
    [Authored] private float _reach = 2.2f;

    /// <summary>How far upstream of the piece's centre a log counts as pressing on it, metres.</summary>
    [Authored] private float _pressDistance = 1.4f;

    [Authored] private float _blink = 0.1f;

    private readonly Collider[] _overlaps = new Collider[8];
    private int _mask;
    private readonly BlinkingWarning _warning = new();

    /// <summary>True while the danger shows.</summary>
    public bool IsWarning => _warning.IsOn;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _mask = 1 << Host.Physics.Layers.NameToLayer(Character.CustomCollisionLayer);
        _band?.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var danger = _character is { } piece && GameController.instance is { IsStart: true } && Pressed(piece.Transform.Position);
        _warning.Update(danger, Host.Time.Delta, _band, _audio, _blink);
    }

    private bool Pressed(Vector3 piece)
    {
        if (piece.Z - Transform.Position.Z > _reach)
        {
            return false;
        }

        var half = _pressDistance * 0.5f;
        var count = Host.Physics.OverlapSphere(piece + new Vector3(0f, 0f, half + 0.3f), half, _overlaps, _mask);
        var pressed = false;
        for (var i = 0; i < count; i++)
        {
            pressed |= _overlaps[i].SceneObject.Tag == "Obstacle";
        }

        Array.Clear(_overlaps, 0, count);
        return pressed;
    }
}
