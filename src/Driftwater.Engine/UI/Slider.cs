using Driftwater.Engine.Core;

namespace Driftwater.Engine.UI;

/// <summary>
/// A horizontal slider: a value from 0 to 1 shown by an image's horizontal fill. The pointer sets it by
/// pressing the bar and follows it while the press lasts, wherever it goes; code, and the controls beside it
/// that keys and a gamepad reach, step it (<see cref="Step"/>).
/// </summary>
/// <remarks>
/// The bar is the slider's own object: it needs a <see cref="Button"/> there, which catches the pointer (and
/// a graphic for the button to be hit). <see cref="ValueChanged"/> is raised once per change, by the pointer
/// or by code, with the new value.
/// </remarks>
public sealed class Slider : Behaviour
{
    /// <summary>The image whose fill shows the value; may be absent.</summary>
    public Image? Fill;

    private float _value;
    private Button? _button;

    /// <summary>Raised with the new value after it changed.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The value, 0 to 1 (set values are clamped).</summary>
    public float Value
    {
        get => _value;
        set
        {
            var clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (Fill is not null)
            {
                Fill.FillAmount = clamped;
            }

            if (clamped != _value)
            {
                _value = clamped;
                ValueChanged?.Invoke(clamped);
            }
        }
    }

    /// <summary>True while the pointer holds the slider.</summary>
    public bool IsDragged => _button is { IsPressed: true } && Host.Pointer.IsDown;

    /// <summary>Moves the value by <paramref name="delta"/>, onto the nearest multiple of its size (steps of 0.1 land on tenths).</summary>
    public void Step(float delta)
    {
        var steps = MathF.Round(_value / MathF.Abs(delta)) + MathF.Sign(delta);
        Value = delta == 0f ? _value : steps * MathF.Abs(delta);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        _button ??= GetComponent<Button>();
        if (Fill is not null)
        {
            Fill.FillAmount = _value;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnUpdate()
    {
        if (!IsDragged || GetComponentInParent<Canvas>() is not { } canvas)
        {
            return;
        }

        var bar = canvas.ToScreen(canvas.CanvasRectOf(SceneObject));
        if (bar.Width > 0f)
        {
            Value = (Host.Pointer.Position.X - bar.X) / bar.Width;
        }
    }
}
