using System.Reflection;

namespace Driftwater.Engine.Core;

/// <summary>
/// Calls a method bound in the scene file when the scene starts: a target component and the name of a
/// public or private instance method without parameters (<see cref="Target"/>, <see cref="Method"/>), as
/// a button's click is bound. The call happens once, in the behaviour's <c>OnStart</c>, before the first
/// frame's updates.
/// </summary>
/// <remarks>
/// A scene uses it to start something that no code starts, such as a loading screen that shows itself.
/// A method that does not exist is logged as an error naming the object; what the method throws is logged
/// and does not stop the frame.
/// </remarks>
public sealed class CallOnStart : Behaviour
{
    /// <summary>The component whose method is called.</summary>
    public Component? Target;

    /// <summary>The name of the method to call (no parameters).</summary>
    public string Method = "";

    /// <inheritdoc/>
    protected internal override void OnStart()
    {
        if (Target is null || string.IsNullOrEmpty(Method))
        {
            Host.Log.Error($"{this}: no method is bound to call when the scene starts.");
            return;
        }

        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var method = Target.GetType().GetMethod(Method, flags, Type.EmptyTypes);
        if (method is null || method.ReturnType != typeof(void))
        {
            Host.Log.Error($"{this}: {Target.GetType().Name} has no method {Method}() to call when the scene starts.");
            return;
        }

        try
        {
            method.Invoke(Target, null);
        }
        catch (TargetInvocationException ex)
        {
            Host.Log.Exception($"{this}: {Target.GetType().Name}.{Method}() failed", ex.InnerException ?? ex);
        }
    }
}
