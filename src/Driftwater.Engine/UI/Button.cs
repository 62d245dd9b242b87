using System.Reflection;
using Driftwater.Engine.Core;
using Driftwater.Engine.Rendering;

namespace Driftwater.Engine.UI;

/// <summary>
/// A control that calls a method when clicked (pressed and released over it). The method is bound in
/// the scene file as a target component and a method name (<see cref="Target"/>, <see cref="Method"/>):
/// a public or private instance method without parameters. The button tints its graphic for hover,
/// press and the disabled state.
/// </summary>
/// <remarks>
/// The bound method is looked up once, on the first click after the binding changed, and called through
/// a cached delegate; exceptions it throws are logged. <see cref="Clicked"/> is for code.
/// </remarks>
public sealed class Button : Behaviour
{
    /// <summary>The component whose method a click calls.</summary>
    public Component? Target;

    /// <summary>The name of the method a click calls (no parameters).</summary>
    public string Method = "";

    /// <summary>The graphic that shows the button's state; null: the first graphic on this object.</summary>
    public Graphic? TargetGraphic;

    /// <summary>False shows the disabled look and ignores the pointer.</summary>
    public bool Interactable = true;

    /// <summary>
    /// Marks the panel's back control: Esc or the gamepad's B presses it while it can be pressed (see
    /// <see cref="FocusNavigator"/>).
    /// </summary>
    public bool IsCancel;

    /// <summary>Tint at rest.</summary>
    public Color NormalColor = Color.White;

    /// <summary>Tint while the pointer is over the button.</summary>
    public Color HoverColor = new(0.92f, 0.92f, 0.92f);

    /// <summary>Tint while the button is held.</summary>
    public Color PressedColor = new(0.7f, 0.7f, 0.7f);

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);

    private Component? _boundTarget;
    private string? _boundMethod;
    private Action? _action;
    private bool _tintedInteractable = true;

    /// <summary>Raised after the bound method on every click.</summary>
    public event Action? Clicked;

    /// <summary>True while the pointer is over the button.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>True while the button is held down by the pointer.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>True while the button has the keyboard and gamepad focus (<see cref="FocusNavigator"/>); it then takes its hover look.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Clicks the button: calls the bound method, then <see cref="Clicked"/>.</summary>
    public void Click()
    {
        var action = ResolveBinding();
        try
        {
            action?.Invoke();
            Clicked?.Invoke();
        }
        catch (Exception ex)
        {
            Host.Log.Exception($"{this}: click handler failed", ex);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => ApplyTint();

    /// <inheritdoc/>
    protected internal override void OnUpdate()
    {
        // Interactable is a plain field: show a change in the next frame.
        if (Interactable != _tintedInteractable)
        {
            ApplyTint();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        IsFocused = false;
        var graphic = TargetGraphic ?? GetComponent<Graphic>();
        if (graphic is not null)
        {
            graphic.Tint = Color.White;
        }
    }

    internal void SetPointerState(bool hovered, bool pressed)
    {
        if (hovered != IsHovered || pressed != IsPressed)
        {
            IsHovered = hovered;
            IsPressed = pressed;
        }

        ApplyTint();
    }

    internal void SetFocused(bool focused)
    {
        IsFocused = focused;
        ApplyTint();
    }

    private void ApplyTint()
    {
        _tintedInteractable = Interactable;
        var graphic = TargetGraphic ?? GetComponent<Graphic>();
        if (graphic is null)
        {
            return;
        }

        graphic.Tint = !Interactable ? DisabledColor
            : IsPressed && IsHovered ? PressedColor
            : IsHovered || IsFocused ? HoverColor
            : NormalColor;
    }

    private Action? ResolveBinding()
    {
        if (ReferenceEquals(_boundTarget, Target) && _boundMethod == Method)
        {
            return _action;
        }

        _boundTarget = Target;
        _boundMethod = Method;
        _action = null;
        if (Target is null || string.IsNullOrEmpty(Method))
        {
            return null;
        }

        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var type = Target.GetType(); type is not null; type = type.BaseType)
        {
            var method = type.GetMethod(Method, flags, Type.EmptyTypes);
            if (method is not null && method.ReturnType == typeof(void))
            {
                _action = (Action)Delegate.CreateDelegate(typeof(Action), Target, method);
                return _action;
            }
        }

        Host.Log.Error($"{this}: {Target.GetType().Name} has no method {Method}() to call on click.");
        return null;
    }
}
