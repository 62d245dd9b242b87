namespace Quorvel.Universal;

/// <summary>
/// Delivers named notifications to observers, with a separate observer list per integer channel and one
/// public channel (-1).
/// </summary>
/// <remarks>
/// <para>A registration is a callback, a name and a default data object. Adding one that matches an
/// existing registration on the same channel (same name, same callback target by identity, same
/// default-data object by identity) does nothing; the callback's method is not compared. A post calls
/// the channel's registrations of that name in the order they were added, with the post's data, or with
/// each registration's default data when the post carries none (null). Callbacks without a target (static
/// methods) are never called.</para>
/// <para>The post walks the live list by position: a registration added during a post is reached in the
/// same post, and one removed during a post makes the one after it miss that post.</para>
/// <para>Main thread only; callbacks run inside the post. The centre keeps its callbacks, and their
/// targets, alive until they are removed.</para>
/// </remarks>
/// <example>
/// <code>
/// var centre = CSNotificationCenter.GetInstance();
/// centre.AddObserverInPublic(data => Console.WriteLine($"score {data}"), "score", 0);
/// centre.PostNotificationInPublic("score", 120); // score 120
/// centre.PostNotificationInPublic("score");      // score 0
/// centre.RemoveAllObserversInPublic(this);
/// </code>
/// </example>
public class CSNotificationCenter
{
    private const int PublicChannelId = -1;

    private static CSNotificationCenter? s_shareNotifyCenter;

    private readonly Dictionary<int, List<CSNotificationObserver>> m_dicObserver;

    private CSNotificationCenter()
    {
        m_dicObserver = new Dictionary<int, List<CSNotificationObserver>> { [PublicChannelId] = [] };
    }

    /// <summary>A notification callback; receives the post's data or the registration's default data.</summary>
    /// <param name="data">The data; may be null.</param>
    public delegate void Function_CallFuncO(object? data);

    /// <summary>The shared centre, created on first use; it lives for the rest of the process.</summary>
    /// <example>
    /// <code>
    /// var centre = CSNotificationCenter.GetInstance();
    /// </code>
    /// </example>
    public static CSNotificationCenter GetInstance() => s_shareNotifyCenter ??= new CSNotificationCenter();

    /// <summary>Registers a callback for a name on a channel, unless it is null or already registered there.</summary>
    /// <param name="channelId">The channel.</param>
    /// <param name="func">The callback; null is ignored.</param>
    /// <param name="name">The notification name.</param>
    /// <param name="defaultData">The data for posts that carry none.</param>
    /// <example>
    /// <code>
    /// CSNotificationCenter.GetInstance().AddObserver(5, OnLevel, "level", null);
    /// </code>
    /// </example>
    public void AddObserver(int channelId, Function_CallFuncO? func, string name, object? defaultData)
    {
        if (func is null || ObserverExisted(channelId, func, name, defaultData))
        {
            return;
        }

        AddObserverWithChannlId(channelId, new CSNotificationObserver(func, name, defaultData));
    }

    /// <summary><see cref="AddObserver"/> on the public channel.</summary>
    /// <example>
    /// <code>
    /// CSNotificationCenter.GetInstance().AddObserverInPublic(OnPause, "pause", null);
    /// </code>
    /// </example>
    public void AddObserverInPublic(Function_CallFuncO? func, string name, object? defaultData) =>
        AddObserver(PublicChannelId, func, name, defaultData);

    /// <summary>Removes the most recent registration on the channel with that name and target.</summary>
    /// <param name="channelId">The channel.</param>
    /// <param name="target">The object whose method the callback calls.</param>
    /// <param name="name">The notification name.</param>
    /// <example>
    /// <code>
    /// CSNotificationCenter.GetInstance().RemoveObserver(5, this, "level");
    /// </code>
    /// </example>
    public void RemoveObserver(int channelId, object? target, string name) =>
        NotificationList.RemoveLast(GetNotifyListWithChannelId(channelId), target, name);

    /// <summary><see cref="RemoveObserver"/> on the public channel.</summary>
    /// <example>
    /// <code>
    /// CSNotificationCenter.GetInstance().RemoveObserverInPublic(this, "pause");
    /// </code>
    /// </example>
    public void RemoveObserverInPublic(object? target, string name) => RemoveObserver(PublicChannelId, target, name);

    /// <summary>Removes every registration on the channel whose callback target is <paramref name="target"/>.</summary>
    /// <returns>How many were removed.</returns>
    /// <example>
    /// <code>
    /// var removed = CSNotificationCenter.GetInstance().RemoveAllObservers(5, this);
    /// </code>
    /// </example>
    public int RemoveAllObservers(int channelId, object? target) =>
        NotificationList.RemoveAll(GetNotifyListWithChannelId(channelId), target);

    /// <summary><see cref="RemoveAllObservers"/> on the public channel.</summary>
    /// <returns>How many were removed.</returns>
    /// <example>
    /// <code>
    /// var removed = CSNotificationCenter.GetInstance().RemoveAllObserversInPublic(this);
    /// </code>
    /// </example>
    public int RemoveAllObserversInPublic(object? target) => RemoveAllObservers(PublicChannelId, target);

    /// <summary><see cref="RemoveAllObservers"/> on every channel, the public one included.</summary>
    /// <returns>How many were removed in all.</returns>
    /// <example>
    /// <code>
    /// var removed = CSNotificationCenter.GetInstance().RemoveAllObserversInAllChannel(this);
    /// </code>
    /// </example>
    public int RemoveAllObserversInAllChannel(object? target)
    {
        var removed = 0;
        foreach (var channelId in m_dicObserver.Keys.ToArray())
        {
            removed += RemoveAllObservers(channelId, target);
        }

        return removed;
    }

    /// <summary>Calls the channel's registrations of that name with <paramref name="data"/>.</summary>
    /// <param name="channelId">The channel.</param>
    /// <param name="name">The notification name.</param>
    /// <param name="data">The data; null hands each registration its default data.</param>
    /// <example>
    /// <code>
    /// CSNotificationCenter.GetInstance().PostNotification(5, "level", 3);
    /// </code>
    /// </example>
    public void PostNotification(int channelId, string name, object? data) =>
        NotificationList.Post(GetNotifyListWithChannelId(channelId), name, data);

    /// <summary>Calls the channel's registrations of that name with their default data.</summary>
    /// <example>
    /// <code>
    /// CSNotificationCenter.GetInstance().PostNotification(5, "level");
    /// </code>
    /// </example>
    public void PostNotification(int channelId, string name) => PostNotification(channelId, name, null);

    /// <summary>Posts on the public channel.</summary>
    /// <example>
    /// <code>
    /// CSNotificationCenter.GetInstance().PostNotificationInPublic("score", 120);
    /// </code>
    /// </example>
    public void PostNotificationInPublic(string name, object? data) => PostNotification(PublicChannelId, name, data);

    /// <summary>Posts on the public channel without data.</summary>
    /// <example>
    /// <code>
    /// CSNotificationCenter.GetInstance().PostNotificationInPublic("pause");
    /// </code>
    /// </example>
    public void PostNotificationInPublic(string name) => PostNotification(PublicChannelId, name, null);

    /// <summary>
    /// Drops every channel with all its registrations, the public channel included; the next operation on
    /// a channel starts it again empty.
    /// </summary>
    /// <example>
    /// <code>
    /// CSNotificationCenter.GetInstance().ClearAllNotification();
    /// </code>
    /// </example>
    public void ClearAllNotification() => m_dicObserver.Clear();

    private bool ObserverExisted(int channelId, Function_CallFuncO func, string name, object? defaultData) =>
        NotificationList.Contains(GetNotifyListWithChannelId(channelId), func.Target, name, defaultData);

    private List<CSNotificationObserver> GetNotifyListWithChannelId(int channelId)
    {
        if (!m_dicObserver.TryGetValue(channelId, out var list))
        {
            list = [];
            m_dicObserver.Add(channelId, list);
        }

        return list;
    }

    private void AddObserverWithChannlId(int channelId, CSNotificationObserver observer) =>
        GetNotifyListWithChannelId(channelId).Add(observer);
}
