using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Content;

/// <summary>
/// Assets under the host's content folder, addressed by path without extension and with '/' between
/// folders ("Language/Language_En", "Prefab/Coin"). Each asset type has a loader registered with the
/// file extensions it reads; loaded assets are cached per type and path.
/// </summary>
/// <example>
/// <code>
/// var english = host.Resources.LoadText("Language/Language_En");
/// var clips = host.Resources.LoadAll&lt;AudioClip&gt;("Sounds");
/// </code>
/// </example>
public sealed class Resources
{
    private readonly Host _host;
    private readonly Dictionary<Type, Registration> _loaders = [];
    private readonly Dictionary<(Type, string), object> _cache = [];

    internal Resources(Host host)
    {
        _host = host;
        RegisterLoader<TextAsset>((path, file) => new TextAsset(path, File.ReadAllText(file)), ".txt", ".json", ".csv", ".tsv");
    }

    /// <summary>
    /// Registers how assets of type <typeparamref name="T"/> are read, and from which file extensions (in
    /// order of preference). A later registration for the same type replaces the earlier one.
    /// </summary>
    public void RegisterLoader<T>(AssetLoader<T> loader, params string[] extensions) where T : class
    {
        _loaders[typeof(T)] = new Registration(extensions, (path, file) => loader(path, file));
    }

    /// <summary>One text asset by path, or null when there is none.</summary>
    public TextAsset? LoadText(string path) => Load<TextAsset>(path);

    /// <summary>
    /// One asset by path, or null when no file of a registered extension exists there. A file that
    /// exists but cannot be read throws <see cref="ContentException"/> naming it.
    /// </summary>
    public T? Load<T>(string path) where T : class
    {
        path = Normalise(path);
        if (_cache.TryGetValue((typeof(T), path), out var cached))
        {
            return (T)cached;
        }

        var registration = RegistrationFor(typeof(T));
        foreach (var ext in registration.Extensions)
        {
            var file = FullPath(path + ext);
            if (file is not null && File.Exists(file))
            {
                return (T)LoadFile(typeof(T), registration, path, file);
            }
        }

        return null;
    }

    /// <summary>Every asset of type <typeparamref name="T"/> in a folder and its subfolders, ordered by path.</summary>
    public IReadOnlyList<T> LoadAll<T>(string folder) where T : class
    {
        folder = Normalise(folder);
        var registration = RegistrationFor(typeof(T));
        var dir = folder.Length == 0 ? Path.GetFullPath(_host.ContentRoot) : FullPath(folder);
        if (dir is null || !Directory.Exists(dir))
        {
            return [];
        }

        var found = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            foreach (var ext in registration.Extensions)
            {
                if (file.EndsWith(ext, StringComparison.OrdinalIgnoreCase))
                {
                    var relative = Path.GetRelativePath(Path.GetFullPath(_host.ContentRoot), file).Replace('\\', '/');
                    var assetPath = relative[..^ext.Length];
                    found.TryAdd(assetPath, file);
                    break;
                }
            }
        }

        var result = new List<T>(found.Count);
        foreach (var (assetPath, file) in found)
        {
            result.Add(_cache.TryGetValue((typeof(T), assetPath), out var cached)
                ? (T)cached
                : (T)LoadFile(typeof(T), registration, assetPath, file));
        }

        return result;
    }

    /// <summary>The file system path of a content-relative path, or null when it would leave the content folder.</summary>
    public string? FullPath(string relative)
    {
        var root = Path.GetFullPath(_host.ContentRoot);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');

    private Registration RegistrationFor(Type type) =>
        _loaders.TryGetValue(type, out var r)
            ? r
            : throw new InvalidOperationException($"No loader is registered for assets of type {type.Name}.");

    private object LoadFile(Type type, Registration registration, string assetPath, string file)
    {
        object asset;
        try
        {
            asset = registration.Load(assetPath, file);
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            throw new ContentException($"{file}: cannot be read as {type.Name}: {ex.Message}", ex);
        }

        _cache[(type, assetPath)] = asset;
        return asset;
    }

    private sealed record Registration(string[] Extensions, Func<string, string, object> Load);
}
