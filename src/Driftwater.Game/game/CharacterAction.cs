using System.Collections;
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Rendering;
using Driftwater.Game.Effects;
using Driftwater.Engine.Content;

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
    [AuthoringRange(0, 100)]
    [Authored] private float _bgmPitchWhenBigSkill = 1f;

    private Color _meshOrgColor;
    private Vector3 _triangleOrgScale = Vector3.One;
    private Vector3 _triangleOrgLcalPos;

    // Read before the first frame; a neutral pitch until then, so that an early stop never silences the music.
    private float _orgBgmPitch = 1f;

    private MarkerSteps? _markerSteps;
    private ColorSteps? _colorSteps;

    /// <summary>Starts the look of a boost of <paramref name="during"/> seconds, restarting a running one from wherever the marker is.</summary>
    public void StartSkill(float during)
    {
        // Both were stopped just now, so their reusable steps are free to start again: a boost allocates nothing.
        StopAllRoutines();
        RunRoutine((_markerSteps ??= new MarkerSteps(this)).For(during));
        RunRoutine((_colorSteps ??= new ColorSteps(this)).For(during));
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
    /// the next frame), and shrinks back over a second, as routine steps; each stretch starts at the end of a
    /// frame from where the marker is.
    /// </summary>
    private sealed class MarkerSteps(CharacterAction owner) : IEnumerator
    {
        private Transform? _transform;
        private float _during;
        private float _hold;
        private bool _growing;
        private bool _moving;
        private bool _ended;
        private Vector3 _startScale;
        private Vector3 _startPos;
        private Vector3 _targetScale;
        private Vector3 _targetPos;
        private float _elapsed;

        public object? Current { get; private set; }

        public MarkerSteps For(float during)
        {
            _during = during;
            _hold = during - 2f * TransformStepLength;
            _transform = null;
            _growing = true;
            _moving = false;
            _ended = false;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            if (_ended)
            {
                return false;
            }

            if (!_moving)
            {
                if (_transform is null)
                {
                    if (owner._topTriangle is not { } marker)
                    {
                        return End();
                    }

                    _transform = marker.Transform;
                }

                _startScale = _transform.LocalScale;
                _startPos = _transform.LocalPosition;
                _targetScale = _growing ? owner._triangleOrgScale * 3f : owner._triangleOrgScale;
                _targetPos = _growing ? owner._triangleOrgLcalPos + GrownOffset : owner._triangleOrgLcalPos;
                _elapsed = 0f;
                _moving = true;
                Current = Wait.EndOfFrame;
                return true;
            }

            _elapsed += owner.Host.Time.Delta;
            var fraction = _elapsed / TransformStepLength;
            _transform!.LocalScale = Lerp(_startScale, _targetScale, fraction);
            _transform.LocalPosition = Lerp(_startPos, _targetPos, fraction);
            if (!(fraction > 1f))
            {
                Current = Wait.EndOfFrame;
                return true;
            }

            _moving = false;
            if (!_growing)
            {
                return End();
            }

            _growing = false;
            Current = Wait.Seconds(_hold);
            return true;
        }

        public void Reset() => For(_during);

        private bool End()
        {
            _ended = true;
            Current = null;
            return false;
        }
    }

    /// <summary>
    /// The boost colour and pitch for the boost's length, counted down as the time left; from three seconds
    /// left the colour switches (first to the normal colour), each colour holding until the flash timer has
    /// passed half a second. Routine steps, one each frame (the first inside the start), at the end of the frame.
    /// </summary>
    private sealed class ColorSteps(CharacterAction owner) : IEnumerator
    {
        private float _during;
        private float _flashTimer;
        private bool _changePending;
        private bool _showingNormal;
        private float _timeLeft;
        private bool _started;
        private bool _ended;

        public object? Current { get; private set; }

        public ColorSteps For(float during)
        {
            _during = during;
            _flashTimer = 0f;
            _changePending = true;
            _showingNormal = false;
            _timeLeft = during;
            _started = false;
            _ended = false;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            if (_ended)
            {
                return false;
            }

            if (!_started)
            {
                _started = true;
                AudioPool.SetBgmPitch(owner._bgmPitchWhenBigSkill);
                owner.SetGlow(owner._colorWhenBigSkill);
            }

            var delta = owner.Host.Time.Delta;
            if (_timeLeft <= FlashPhase)
            {
                if (_changePending)
                {
                    _changePending = false;
                    owner.SetGlow(_showingNormal ? owner._colorWhenBigSkill : owner._meshOrgColor);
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
            if (_timeLeft < 0f)
            {
                owner.SetGlow(owner._meshOrgColor);
                AudioPool.SetBgmPitch(owner._orgBgmPitch);
                _ended = true;
                Current = null;
                return false;
            }

            Current = Wait.EndOfFrame;
            return true;
        }

        public void Reset() => For(_during);
    }
}
