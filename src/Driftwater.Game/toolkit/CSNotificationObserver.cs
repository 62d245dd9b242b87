namespace Quorvel.Universal;

/// <summary>
/// One registration of a <see cref="CSNotificationCenter"/>: a callback, the notification name it listens
/// to and the data it receives when a post carries none.
/// </summary>
/// <example>
/// <code>
/// var observer = new CSNotificationObserver(OnScore, "score", null);
/// var target = observer.GetTarget(); // the object whose OnScore is called
/// </code>
/// </example>
public class CSNotificationObserver : INotificationObserver
{
    private readonly CSNotificationCenter.Function_CallFuncO _invokeFunc;
    private readonly string _name;
    private readonly object? _defaultData;

    /// <summary>Makes a registration.</summary>
    /// <param name="invokeFunc">The callback.</param>
    /// <param name="name">The notification name.</param>
    /// <param name="defaultData">The data handed to the callback when a post carries none; may be null.</param>
    public CSNotificationObserver(CSNotificationCenter.Function_CallFuncO invokeFunc, string name, object? defaultData)
    {
        _invokeFunc = invokeFunc;
        _name = name;
        _defaultData = defaultData;
    }

    /// <summary>The callback.</summary>
    public CSNotificationCenter.Function_CallFuncO GetInvokeFunc() => _invokeFunc;

    /// <summary>The notification name.</summary>
    public string GetName() => _name;

    /// <summary>The data for posts that carry none; may be null.</summary>
    public object? GetDefaultData() => _defaultData;

    /// <summary>The object whose method the callback calls; null for a static method.</summary>
    public object? GetTarget() => _invokeFunc.Target;

    void INotificationObserver.Invoke(object? data) => _invokeFunc(data);
}
