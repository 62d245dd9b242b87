using Driftwater.Engine.Core;
using Driftwater.Engine.Rendering;

namespace Driftwater.Game.Effects;

/// <summary>
/// Blinks a renderer's glow colour ("_BMaskEmissionColor") between a lit and an unlit colour, like the
/// fuse of a bomb. The renderer gets its own copy of its material, so other objects that share the
/// material keep their colour; the colour is written only when it changes.
/// </summary>
public sealed class EmissionBlink : Behaviour
{
    /// <summary>The material parameter that glows.</summary>
    public const string GlowParameter = "_BMaskEmissionColor";

    /// <summary>The renderer that blinks; none means the renderer on the same object.</summary>
    [Authored] private MeshRenderer? _renderer;

    /// <summary>The glow while lit.</summary>
    [Authored] private Color _onColor = new(1f, 0.2f, 0.05f);

    /// <summary>The glow while unlit.</summary>
    [Authored] private Color _offColor = new(0.15f, 0.02f, 0f);

    /// <summary>Seconds of one lit-and-unlit cycle.</summary>
    [Authored] private float _period = 0.5f;

    /// <summary>Fraction of the cycle that is lit, starting at the cycle's start.</summary>
    [Authored] private float _litFraction = 0.5f;

    private Material? _material;
    private float _time;
    private int _shown = -1;

    /// <summary>True while the glow shows the lit colour.</summary>
    public bool IsLit => _shown == 1;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _renderer ??= GetComponent<MeshRenderer>();
        _material = _renderer?.Material;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _time = 0f;
        _shown = -1;
        Show(lit: true);
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Show(lit: false);

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var period = Math.Max(_period, 1e-3f);
        _time = (_time + Host.Time.Delta) % period;
        Show(_time < period * _litFraction);
    }

    private void Show(bool lit)
    {
        var state = lit ? 1 : 0;
        if (_material is null || state == _shown)
        {
            return;
        }

        _shown = state;
        _material.SetColor(GlowParameter, lit ? _onColor : _offColor);
    }
}
