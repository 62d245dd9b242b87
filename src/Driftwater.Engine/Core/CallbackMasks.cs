/*
 * Works out by reflection which callbacks a type overrides and returns them as a bit set. The
 * first lookup of a type scans its methods against the name table, and later lookups read the
 * cached mask.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Driftwater.Engine.Core;

/// <summary>Finds, once per class, which callbacks a behaviour class overrides.</summary>
internal static class CallbackMasks
{
    // A cache of facts about types, not game state: safe to share between hosts.
    private static readonly ConcurrentDictionary<Type, CallbackMask> Cache = new();

    /// <summary>
    /// An overridden callback without a row here gets no bit.
    /// </summary>
    private static readonly (string Name, CallbackMask Mask)[] Methods =
    [
        (nameof(Behaviour.OnCreate), CallbackMask.Create),
        (nameof(Behaviour.OnEnable), CallbackMask.Enable),
        (nameof(Behaviour.OnDisable), CallbackMask.Disable),
        (nameof(Behaviour.OnStart), CallbackMask.Start),
        (nameof(Behaviour.OnUpdate), CallbackMask.Update),
        (nameof(Behaviour.OnPhysicsStep), CallbackMask.PhysicsStep),
        (nameof(Behaviour.OnTriggerEnter), CallbackMask.TriggerEnter),
        (nameof(Behaviour.OnTriggerStay), CallbackMask.TriggerStay),
        (nameof(Behaviour.OnTriggerExit), CallbackMask.TriggerExit),
        (nameof(Behaviour.OnContact), CallbackMask.Contact),
        (nameof(Behaviour.OnAppPause), CallbackMask.AppPause),
        (nameof(Behaviour.OnOverlay), CallbackMask.Overlay),
        (nameof(Behaviour.OnDestroy), CallbackMask.Destroy),
    ];

    /// <summary>
    /// Threads racing on a new type may both run Compute; the masks are equal and one is kept.
    /// </summary>
    public static CallbackMask For(Type type) => Cache.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var method in type.GetMethods(flags))
        {
            // GetBaseDefinition leads back to the first declaration, so a method hiding a callback
            // with "new" is skipped, while an override inherited from an intermediate class
            // counts.
            if (!method.IsVirtual || method.GetBaseDefinition().DeclaringType != typeof(Behaviour) || method.DeclaringType == typeof(Behaviour))
            {
                continue;
            }

            foreach (var (name, bit) in Methods)
            {
                if (method.Name == name)
                {
                    // Overriding OnStart and OnUpdate gives 8 | 16 = 24.
                    mask |= bit;
                }
            }
        }

        return mask;
    }
}
