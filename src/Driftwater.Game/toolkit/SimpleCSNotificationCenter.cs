namespace Quorvel.Universal;

/// <summary>Delivers named notifications to observers kept in a single list.</summary>
/// <remarks>
/// The rules are those of <see cref="CSNotificationCenter"/> without channels: duplicates (same name,
/// same callback target, same default-data object) are refused, posts call the registrations of the name
/// in the order they were added with the post's data or their default data, callbacks without a target
/// are never called, and a post walks the live list by position. Main thread only.
/// </remarks>
/// <example>
/// <code>
/// var centre = SimpleCSNotificationCenter.GetInstance();
/// centre.AddObserver(data => Console.WriteLine($"coin {data}"), "coin", 1);
/// centre.PostNotification("coin", 5); // coin 5
/// centre.RemoveAllObservers(this);
/// </code>
/// </example>
public class SimpleCSNotificationCenter
{
    private static SimpleCSNotificationCenter? s_shareNotifycenter;

    private readonly List<SimpleCSNotificationObserver> m_listObserver = new(3);

    private SimpleCSNotificationCenter()
    {
    }

    /// <summary>A notification callback; receives the post's data or the registration's default data.</summary>
    /// <param name="data">The data; may be null.</param>
    public delegate void Function_CallFuncO(object? data);

    /// <summary>The shared centre, created on first use; it lives for the rest of the process.</summary>
    /// <example>
    /// <code>
    /// var centre = SimpleCSNotificationCenter.GetInstance();
    /// </code>
    /// </example>
    public static SimpleCSNotificationCenter GetInstance() => s_shareNotifycenter ??= new SimpleCSNotificationCenter();

    /// <summary>Registers a callback for a name, unless it is null or already registered.</summary>
    /// <param name="func">The callback; null is ignored.</param>
    /// <param name="name">The notification name.</param>
    /// <param name="defaultData">The data for posts that carry none.</param>
    /// <example>
    /// <code>
    /// SimpleCSNotificationCenter.GetInstance().AddObserver(OnCoin, "coin", null);
    /// </code>
    /// </example>
    public void AddObserver(Function_CallFuncO? func, string name, object? defaultData)
    {
        if (func is null || ObserverExisted(func, name, defaultData))
        {
            return;
        }

        m_listObserver.Add(new SimpleCSNotificationObserver(func, name, defaultData));
    }

    /// <summary>Removes the most recent registration with that name and target.</summary>
    /// <example>
    /// <code>
    /// SimpleCSNotificationCenter.GetInstance().RemoveObserver(this, "coin");
    /// </code>
    /// </example>
    public void RemoveObserver(object? target, string name) => NotificationList.RemoveLast(m_listObserver, target, name);

    /// <summary>Removes every registration whose callback target is <paramref name="target"/>.</summary>
    /// <returns>How many were removed.</returns>
    /// <example>
    /// <code>
    /// var removed = SimpleCSNotificationCenter.GetInstance().RemoveAllObservers(this);
    /// </code>
    /// </example>
    public int RemoveAllObservers(object? target) => NotificationList.RemoveAll(m_listObserver, target);

    /// <summary>Calls the registrations of that name with <paramref name="data"/> (null: their default data).</summary>
    /// <example>
    /// <code>
    /// SimpleCSNotificationCenter.GetInstance().PostNotification("coin", 5);
    /// </code>
    /// </example>
    public void PostNotification(string name, object? data) => NotificationList.Post(m_listObserver, name, data);

    /// <summary>Calls the registrations of that name with their default data.</summary>
    /// <example>
    /// <code>
    /// SimpleCSNotificationCenter.GetInstance().PostNotification("coin");
    /// </code>
    /// </example>
    public void PostNotification(string name) => PostNotification(name, null);

    /// <summary>Drops every registration.</summary>
    /// <example>
    /// <code>
    /// SimpleCSNotificationCenter.GetInstance().ClearAllNotification();
    /// </code>
    /// </example>
    public void ClearAllNotification() => m_listObserver.Clear();

    private bool ObserverExisted(Function_CallFuncO func, string name, object? defaultData) =>
        NotificationList.Contains(m_listObserver, func.Target, name, defaultData);
}
