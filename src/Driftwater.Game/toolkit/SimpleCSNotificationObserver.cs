/*
 * Binds a callback to a name and default data for life, so that NotificationList can match, remove
 * and call it through INotificationObserver.
 */
namespace Quorvel.Universal;

/// <summary>One registration of a <see cref="SimpleCSNotificationCenter"/>.</summary>
internal sealed class SimpleCSNotificationObserver : INotificationObserver
{
    private readonly SimpleCSNotificationCenter.Function_CallFuncO _invokeFunc;
    private readonly string _name;
    private readonly object? _defaultData;

    public SimpleCSNotificationObserver(SimpleCSNotificationCenter.Function_CallFuncO invokeFunc, string name, object? defaultData)
    {
        _invokeFunc = invokeFunc;
        _name = name;
        _defaultData = defaultData;
    }

    public SimpleCSNotificationCenter.Function_CallFuncO GetInvokeFunc() => _invokeFunc;

    public string GetName() => _name;

    public object? GetDefaultData() => _defaultData;

    /// <summary>
    /// Null for a static method, which makes NotificationList.Post skip the registration.
    /// </summary>
    public object? GetTarget() => _invokeFunc.Target;

    /// <summary>
    /// Passes null on as it is; NotificationList.Post has already substituted the default data.
    /// </summary>
    void INotificationObserver.Invoke(object? data) => _invokeFunc(data);
}
