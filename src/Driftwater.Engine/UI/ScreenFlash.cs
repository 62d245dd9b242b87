using Driftwater.Engine.Core;
using Driftwater.Engine.Rendering;

namespace Driftwater.Engine.UI;

/// <summary>
/// A flash of colour over the whole canvas: the <see cref="Image"/> on the same object (stretched over its
/// parent, catching no pointer) shows <see cref="Flash"/>'s colour and fades it out over the flash's length on
/// game time, so a flash stops with the pause. Between flashes the image is fully transparent.
/// </summary>
public sealed class ScreenFlash : Behaviour
{
    private Image? _image;
    private Color _color;
    private float _duration;
    private float _elapsed;

    /// <summary>True while a flash fades.</summary>
    public bool IsFlashing => _elapsed < _duration;

    /// <summary>Shows <paramref name="color"/> at once and fades it to nothing over <paramref name="duration"/> seconds of game time.</summary>
    public void Flash(Color color, float duration)
    {
        if (!(duration > 0f) || Image is not { } image)
        {
            return;
        }

        _color = color;
        _duration = duration;
        _elapsed = 0f;
        image.Color = color;
    }

    private Image? Image => _image ??= GetComponent<Image>();

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (Image is { } image)
        {
            image.RaycastTarget = false;
            image.Color = _color with { A = IsFlashing ? image.Color.A : 0f };
        }
    }

    /// <inheritdoc/>
    protected internal override void OnUpdate()
    {
        if (!IsFlashing || Image is not { } image)
        {
            return;
        }

        _elapsed += Host.Time.Delta;
        var left = IsFlashing ? 1f - (_elapsed / _duration) : 0f;
        image.Color = _color with { A = _color.A * left * left };
    }
}
