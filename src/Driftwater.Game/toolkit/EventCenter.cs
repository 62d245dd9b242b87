namespace Quorvel.Universal;

/// <summary>
/// A process-wide event hub with typed two-argument callbacks: callers listen on a key, and a dispatch
/// on that key calls every callback listening there with a sender and an argument.
/// </summary>
/// <remarks>
/// <para>Keys are compared by value (<see cref="object.Equals(object)"/> and the hash code), so two equal
/// strings or two equal enumeration values address the same entry; a key must not be null. Each key holds
/// callbacks of one <c>T</c>, <c>V</c> pair at a time: listening with another pair replaces the key's
/// callbacks, and a dispatch or removal with another pair does nothing. The same callback listened twice
/// is called twice; <see cref="Remove{T, V}"/> takes away its last occurrence.</para>
/// <para>All of it is static and main-thread only; callbacks run inside the dispatch.</para>
/// </remarks>
/// <example>
/// <code>
/// EventCenter.Listen&lt;GameController, int&gt;("scored", OnScored);
/// EventCenter.Dispatch("scored", controller, 10);   // OnScored(controller, 10)
/// EventCenter.Remove&lt;GameController, int&gt;("scored", OnScored);
/// </code>
/// </example>
public class EventCenter
{
    private static readonly Dictionary<object, Delegate?> listeners = [];

    /// <summary>A callback: the sender and one argument.</summary>
    /// <typeparam name="T">The sender's type.</typeparam>
    /// <typeparam name="V">The argument's type.</typeparam>
    public delegate void EventHandler<T, V>(T sender, V arg);

    /// <summary>Adds a callback under a key, after the ones already there of the same pair.</summary>
    /// <param name="eventType">The key; not null.</param>
    /// <param name="handler">The callback.</param>
    /// <example>
    /// <code>
    /// EventCenter.Listen&lt;object, string&gt;(GameEvent.Pause, (sender, reason) => Console.WriteLine(reason));
    /// </code>
    /// </example>
    public static void Listen<T, V>(object eventType, EventHandler<T, V> handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        listeners[eventType] = Handlers<T, V>(eventType) is { } existing
            ? (EventHandler<T, V>)Delegate.Combine(existing, handler)
            : handler;
    }

    /// <summary>Removes the last occurrence of a callback from a key; the key stays, possibly empty.</summary>
    /// <param name="eventType">The key; not null.</param>
    /// <param name="handler">The callback.</param>
    /// <example>
    /// <code>
    /// EventCenter.Remove&lt;GameController, int&gt;("scored", OnScored);
    /// </code>
    /// </example>
    public static void Remove<T, V>(object eventType, EventHandler<T, V> handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        if (Handlers<T, V>(eventType) is { } existing)
        {
            listeners[eventType] = Delegate.Remove(existing, handler);
        }
    }

    /// <summary>Calls the key's callbacks of this pair, in listening order.</summary>
    /// <param name="eventType">The key; not null.</param>
    /// <param name="sender">The sender.</param>
    /// <param name="arg">The argument.</param>
    /// <example>
    /// <code>
    /// EventCenter.Dispatch("scored", controller, 10);
    /// </code>
    /// </example>
    public static void Dispatch<T, V>(object eventType, T sender, V arg)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        Handlers<T, V>(eventType)?.Invoke(sender, arg);
    }

    private static EventHandler<T, V>? Handlers<T, V>(object eventType) =>
        listeners.TryGetValue(eventType, out var entry) ? entry as EventHandler<T, V> : null;
}
