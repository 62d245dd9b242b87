using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Content;

/// <summary>
/// Assets under the host's content folder, addressed by path without extension and with '/' between
/// folders ("Language/Language_En", "Prefab/Coin"). Each asset type has a loader registered with the
/// file extensions it reads; loaded assets are cached per type and path.
/// </summary>
/// <remarks>
/// Built in: text assets (<see cref="TextAsset"/>), templates (<see cref="SceneObject"/>: a detached
/// object tree read from a JSON file, never live; clone it with <see cref="Host.Instantiate(SceneObject)"/>)
/// and data assets (classes marked <see cref="DataAssetAttribute"/>, or registered with
/// <see cref="RegisterDataAsset{T}"/>). The file format is described in <c>content/README.md</c>.
/// </remarks>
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
        RegisterLoader(LoadTemplate, ".json");
    }

    /// <summary>
    /// Registers how assets of type <typeparamref name="T"/> are read, and from which file extensions (in
    /// order of preference). A later registration for the same type replaces the earlier one.
    /// </summary>
    public void RegisterLoader<T>(AssetLoader<T> loader, params string[] extensions) where T : class
    {
        _loaders[typeof(T)] = new Registration(extensions, (path, file) => loader(path, file));
    }

    /// <summary>
    /// Registers <typeparamref name="T"/>, a plain class, as a data asset read from JSON files (see
    /// <see cref="DataAssetAttribute"/>; classes that carry the attribute need no registration).
    /// </summary>
    public void RegisterDataAsset<T>() where T : class, new() => RegisterDataAsset(typeof(T));

    /// <summary>One text asset by path, or null when there is none.</summary>
    public TextAsset? LoadText(string path) => Load<TextAsset>(path);

    /// <summary>
    /// One asset by path, or null when no file of a registered extension exists there. A file that
    /// exists but cannot be read throws <see cref="ContentException"/> naming it.
    /// </summary>
    public T? Load<T>(string path) where T : class => (T?)LoadAsset(typeof(T), path);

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

    /// <summary>True when values of <paramref name="type"/> are assets: loaded by path and shared, never copied.</summary>
    internal bool IsAssetType(Type type) => _loaders.ContainsKey(type) || type.IsDefined(typeof(DataAssetAttribute), false);

    /// <summary>The non-generic <see cref="Load{T}"/>.</summary>
    internal object? LoadAsset(Type type, string path)
    {
        path = Normalise(path);
        if (_cache.TryGetValue((type, path), out var cached))
        {
            return cached;
        }

        var registration = RegistrationFor(type);
        foreach (var ext in registration.Extensions)
        {
            var file = FullPath(path + ext);
            if (file is not null && File.Exists(file))
            {
                return LoadFile(type, registration, path, file);
            }
        }

        return null;
    }

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');

    private Registration RegistrationFor(Type type)
    {
        if (_loaders.TryGetValue(type, out var r))
        {
            return r;
        }

        if (type.IsDefined(typeof(DataAssetAttribute), false))
        {
            return RegisterDataAsset(type);
        }

        throw new InvalidOperationException($"No loader is registered for assets of type {type.Name}.");
    }

    private Registration RegisterDataAsset(Type type)
    {
        if (TypeShape.Of(type).Kind != ValueKind.Class)
        {
            throw new ArgumentException($"{type.Name} is not a plain class with a public parameterless constructor.", nameof(type));
        }

        var registration = new Registration([".json"], (_, file) => LoadData(type, file));
        _loaders[type] = registration;
        return registration;
    }

    private object LoadData(Type type, string file)
    {
        using var json = ContentJson.Parse(file, File.ReadAllText(file));
        var asset = Activator.CreateInstance(type)!;
        new ValueReader(this, ids: null).ReadFields(asset, json.RootElement, new ContentLocation(file));
        return asset;
    }

    private SceneObject LoadTemplate(string assetPath, string file)
    {
        using var document = ContentDocument.Read(file);
        if (document.Roots.Count != 1)
        {
            throw new ContentException($"{file}: a template holds exactly one top-level object, found {document.Roots.Count}");
        }

        // Cached before its fields are read, so that a template may refer to itself or to a template that refers back.
        var key = (typeof(SceneObject), assetPath);
        try
        {
            return ContentBuilder.Build(_host, document, roots => _cache[key] = roots[0])[0];
        }
        catch
        {
            _cache.Remove(key);
            throw;
        }
    }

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
