using System.Collections;
using System.Numerics;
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

    [Authored] private SceneObject? _topTriangle;
    [Authored] private MeshRenderer? _renderer;
    [Authored] private Color _colorWhenBigSkill = Color.White;
    [Authored] private float _bgmPitchWhenBigSkill = 1f;

    private Color _meshOrgColor;
    private Vector3 _triangleOrgScale = Vector3.One;
    private Vector3 _triangleOrgLcalPos;

    // Read before the first frame; a neutral pitch until then, so that an early stop never silences the music.
    private float _orgBgmPitch = 1f;

    /// <summary>Starts the look of a boost of <paramref name="during"/> seconds, restarting a running one from wherever the marker is.</summary>
    public void StartSkill(float during)
    {
        StopAllRoutines();
        StartRoutine(SKillTransformAction(during));
        StartRoutine(SkillColorAction(during));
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

    /// <summary>The marker grows over a second, holds for the boost minus two seconds, and shrinks back over a second.</summary>
    private IEnumerator SKillTransformAction(float during)
    {
        if (_topTriangle is not { } marker)
        {
            yield break;
        }

        var transform = marker.Transform;
        var hold = during - 2f * TransformStepLength;
        for (var phase = 0; phase < 2; phase++)
        {
            var growing = phase == 0;
            var startScale = transform.LocalScale;
            var startPos = transform.LocalPosition;
            var targetScale = growing ? _triangleOrgScale * 3f : _triangleOrgScale;
            var targetPos = growing ? _triangleOrgLcalPos + GrownOffset : _triangleOrgLcalPos;
            var elapsed = 0f;
            yield return Wait.EndOfFrame;

            while (true)
            {
                elapsed += Host.Time.Delta;
                var fraction = elapsed / TransformStepLength;
                transform.LocalScale = Lerp(startScale, targetScale, fraction);
                transform.LocalPosition = Lerp(startPos, targetPos, fraction);
                if (fraction > 1f)
                {
                    break;
                }

                yield return Wait.EndOfFrame;
            }

            if (growing)
            {
                // A hold of zero or less is over at the next frame.
                yield return Wait.Seconds(hold);
            }
        }
    }

    /// <summary>
    /// The boost colour and pitch for the boost's length, counted down as the time left; from three seconds
    /// left the colour switches (first to the normal colour), each colour holding until the flash timer has
    /// passed half a second.
    /// </summary>
    private IEnumerator SkillColorAction(float during)
    {
        var flashTimer = 0f;
        var changePending = true;
        var showingNormal = false;
        var timeLeft = during;
        AudioPool.SetBgmPitch(_bgmPitchWhenBigSkill);
        SetGlow(_colorWhenBigSkill);

        while (true)
        {
            var delta = Host.Time.Delta;
            if (timeLeft <= FlashPhase)
            {
                if (changePending)
                {
                    changePending = false;
                    SetGlow(showingNormal ? _colorWhenBigSkill : _meshOrgColor);
                    showingNormal = !showingNormal;
                }

                if (flashTimer > FlashInterval)
                {
                    flashTimer = 0f;
                    changePending = true;
                }

                flashTimer += delta;
            }

            timeLeft -= delta;
            if (timeLeft < 0f)
            {
                SetGlow(_meshOrgColor);
                AudioPool.SetBgmPitch(_orgBgmPitch);
                yield break;
            }

            yield return Wait.EndOfFrame;
        }
    }

    private static Vector3 Lerp(Vector3 from, Vector3 to, float fraction) => Vector3.Lerp(from, to, Math.Clamp(fraction, 0f, 1f));
}
