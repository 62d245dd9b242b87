namespace Quorvel.Universal;

/// <summary>What the notification centres need of a registration, whatever its callback type.</summary>
internal interface INotificationObserver
{
    string GetName();

    object? GetTarget();

    object? GetDefaultData();

    void Invoke(object? data);
}
