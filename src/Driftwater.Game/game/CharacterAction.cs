using System.Collections;
using System.Numerics;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.Rendering;
using Driftwater.Game.Effects;

namespace Driftwater.Game;

/// <summary>
/// The boost's look and sound: the marker on top of the piece grows to three times its size over a second,
/// holds, and shrinks back over the last second; the piece's glow takes the boost colour and flashes between
/// it and the normal colour in the last three seconds; the background music plays at the boost pitch.
/// Stopping the look early snaps everything back at once.
/// </summary>
/// <remarks>
/// The glow is the colour parameter <see cref="GlowColorName"/> of the renderer's shared material, so every
/// object drawn with that material shows it. Disabling the component puts the normal colour back, so the
/// shared material is never left in the boost colour.
/// </remarks>
public sealed class CharacterAction : Behaviour
{
    /// <summary>The material colour parameter that carries the glow.</summary>
    public const string GlowColorName = "_BMaskEmissionColor";

    /// <summary>How long the marker takes to grow, and to shrink back.</summary>
    private const float TransformStepLength = 1f;

    /// <summary>Seconds before the end of a boost from which the glow flashes.</summary>
    private const float FlashPhase = 3f;

    /// <summary>Each colour of the flashing holds until this much time has passed, then switches the next frame.</summary>
    private const float FlashInterval = 0.5f;

    private static readonly Vector3 GrownOffset = new(0f, -0.5f, 0.2f);

    [Authored, Required] private SceneObject? _topTriangle;
    [Authored] private MeshRenderer? _renderer;
    [Authored] private Color _colorWhenBigSkill = Color.White;
    [AuthoringRange(0, 100)]
    [Authored] private float _bgmPitchWhenBigSkill = 1f;

    private Color _meshOrgColor;
    private Vector3 _triangleOrgScale = Vector3.One;
    private Vector3 _triangleOrgLcalPos;

    // Read before the first frame; a neutral pitch until then, so that an early stop never silences the music.
    private float _orgBgmPitch = 1f;

    private TimedSteps? _transformAction;
    private TimedSteps? _colorAction;

    // The marker routine's state: the stretch in progress (grow or shrink) and the hold between them.
    private Vector3 _startScale;
    private Vector3 _startPos;
    private Vector3 _targetScale;
    private Vector3 _targetPos;
    private float _elapsed;
    private float _fraction;
    private float _hold;

    // The colour routine's state.
    private float _timeLeft;
    private float _flashTimer;
    private bool _changePending;
    private bool _showingNormal;

    /// <summary>Starts the look of a boost of <paramref name="during"/> seconds, restarting a running one from wherever the marker is.</summary>
    public void StartSkill(float during)
    {
        // Both were stopped just now, so their steps are free to start again: a boost allocates nothing.
        StopAllRoutines();
        RunRoutine(SKillTransformAction(during));
        RunRoutine(SkillColorAction(during));
    }

    /// <summary>Cancels the look: marker, glow and music pitch back to normal at once.</summary>
    public void StopSkillImmediately()
    {
        StopAllRoutines();
        if (_topTriangle is { } marker)
        {
            marker.Transform.LocalScale = _triangleOrgScale;
            marker.Transform.LocalPosition = _triangleOrgLcalPos;
        }

        SetGlow(_meshOrgColor);
        AudioPool.SetBgmPitch(_orgBgmPitch);
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _meshOrgColor = Glow?.GetColor(GlowColorName) ?? Color.Black;
        if (_topTriangle is { } marker)
        {
            _triangleOrgScale = marker.Transform.LocalScale;
            _triangleOrgLcalPos = marker.Transform.LocalPosition;
        }
    }

    /// <inheritdoc/>
    protected override void OnStart() => _orgBgmPitch = AudioPool.GetBgmPitch();

    /// <inheritdoc/>
    protected override void OnDisable() => SetGlow(_meshOrgColor);

    private Material? Glow => _renderer?.EffectiveMaterial;

    private void SetGlow(Color color) => Glow?.SetColor(GlowColorName, color);

    private static Vector3 Lerp(Vector3 from, Vector3 to, float fraction) => Vector3.Lerp(from, to, Math.Clamp(fraction, 0f, 1f));

    /// <summary>
    /// The marker grows over a second, holds for the boost minus two seconds (a hold of zero or less is over at
    /// the next frame), and shrinks back over a second; each stretch starts at the end of a frame from where
    /// the marker is.
    /// </summary>
    private IEnumerator SKillTransformAction(float during)
    {
        _hold = during - 2f * TransformStepLength;
        return (_transformAction ??= new TimedSteps()
            .EndIf(() => _topTriangle is null)
            .Do(() => BeginStretch(growing: true))
            .WaitEndOfFrame()
            .Repeat(stretch => stretch.Do(Stretch).BreakIf(() => _fraction > 1f).WaitEndOfFrame())
            .WaitSeconds(() => _hold)
            .Do(() => BeginStretch(growing: false))
            .WaitEndOfFrame()
            .Repeat(stretch => stretch.Do(Stretch).BreakIf(() => _fraction > 1f).WaitEndOfFrame())).Start();
    }

    private void BeginStretch(bool growing)
    {
        var marker = _topTriangle!.Transform;
        _startScale = marker.LocalScale;
        _startPos = marker.LocalPosition;
        _targetScale = growing ? _triangleOrgScale * 3f : _triangleOrgScale;
        _targetPos = growing ? _triangleOrgLcalPos + GrownOffset : _triangleOrgLcalPos;
        _elapsed = 0f;
    }

    private void Stretch()
    {
        var marker = _topTriangle!.Transform;
        _elapsed += Host.Time.Delta;
        _fraction = _elapsed / TransformStepLength;
        marker.LocalScale = Lerp(_startScale, _targetScale, _fraction);
        marker.LocalPosition = Lerp(_startPos, _targetPos, _fraction);
    }

    /// <summary>
    /// The boost colour and pitch for the boost's length, counted down as the time left; from three seconds
    /// left the colour switches (first to the normal colour), each colour holding until the flash timer has
    /// passed half a second. One step each frame (the first inside the start), at the end of the frame.
    /// </summary>
    private IEnumerator SkillColorAction(float during)
    {
        _timeLeft = during;
        return (_colorAction ??= new TimedSteps()
            .Do(BeginColor)
            .Repeat(flash => flash.Do(ColorStep).BreakIf(() => _timeLeft < 0f).WaitEndOfFrame())
            .Do(() =>
            {
                SetGlow(_meshOrgColor);
                AudioPool.SetBgmPitch(_orgBgmPitch);
            })).Start();
    }

    private void BeginColor()
    {
        _flashTimer = 0f;
        _changePending = true;
        _showingNormal = false;
        AudioPool.SetBgmPitch(_bgmPitchWhenBigSkill);
        SetGlow(_colorWhenBigSkill);
    }

    private void ColorStep()
    {
        var delta = Host.Time.Delta;
        if (_timeLeft <= FlashPhase)
        {
            if (_changePending)
            {
                _changePending = false;
                SetGlow(_showingNormal ? _colorWhenBigSkill : _meshOrgColor);
                _showingNormal = !_showingNormal;
            }

            if (_flashTimer > FlashInterval)
            {
                _flashTimer = 0f;
                _changePending = true;
            }

            _flashTimer += delta;
        }

        _timeLeft -= delta;
    }
}
