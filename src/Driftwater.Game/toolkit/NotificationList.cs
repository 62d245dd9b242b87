namespace Quorvel.Universal;

/// <summary>The walks over an observer list that both notification centres share.</summary>
internal static class NotificationList
{
    /// <summary>A registration with the same name, the same target and the same default-data object.</summary>
    public static bool Contains<T>(List<T> list, object? target, string name, object? defaultData)
        where T : INotificationObserver
    {
        foreach (var observer in list)
        {
            if (observer.GetName() == name
                && ReferenceEquals(observer.GetTarget(), target)
                && ReferenceEquals(observer.GetDefaultData(), defaultData))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Removes the most recent registration of that name and target.</summary>
    public static void RemoveLast<T>(List<T> list, object? target, string name)
        where T : INotificationObserver
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].GetName() == name && ReferenceEquals(list[i].GetTarget(), target))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Removes every registration of that target and says how many went.</summary>
    public static int RemoveAll<T>(List<T> list, object? target)
        where T : INotificationObserver
    {
        var removed = 0;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i].GetTarget(), target))
            {
                list.RemoveAt(i);
                removed++;
            }
        }

        return removed;
    }

    /// <summary>
    /// Calls the registrations of that name in order. The list is walked by position and its length read
    /// at every step, so a registration added during the post is reached and one removed shifts the next.
    /// </summary>
    public static void Post<T>(List<T> list, string name, object? data)
        where T : INotificationObserver
    {
        for (var i = 0; i < list.Count; i++)
        {
            var observer = list[i];
            if (observer.GetName() != name || observer.GetTarget() is null)
            {
                continue;
            }

            observer.Invoke(data ?? observer.GetDefaultData());
        }
    }
}
