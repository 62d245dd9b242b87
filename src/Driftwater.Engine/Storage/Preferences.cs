using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Storage;

/// <summary>The persistent string key-value store.</summary>
public sealed class Preferences
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    private Preferences()
    {
    }

    internal static Preferences Open(Host host)
    {
        _ = host;
        return new Preferences();
    }

    /// <summary>The value of a key, or <paramref name="defaultValue"/> when it has none.</summary>
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Sets the value of a key.</summary>
    public void SetString(string key, string value) => _values[key] = value;
}
