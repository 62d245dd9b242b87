using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Storage;

namespace Driftwater.Engine.Content;

/// <summary>
/// Assets under the host's content folder, addressed by path without extension and with '/' between
/// folders ("Language/Language_En", "Prefab/Coin"). Each asset type has a loader registered with the
/// file extensions it reads; loaded assets are cached per type and path.
/// </summary>
/// <remarks>
/// Every path is held to one rule (see <c>content/README.md</c>): with every link on the way resolved it
/// must end at a regular file inside the content folder, of at most <see cref="MaxFileBytes"/> bytes.
/// A path that leads outside, a named pipe, a device or an oversized file is refused with a
/// <see cref="ContentException"/> and never opened.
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
    /// <summary>The largest content file that is read, in bytes (64 MiB).</summary>
    public const long MaxFileBytes = 64L << 20;

    private readonly Host _host;
    private readonly ContentPaths _paths;
    private readonly Dictionary<Type, Registration> _loaders = [];
    private readonly Dictionary<(Type, string), object> _cache = [];

    // The file of each template read, for the messages that name a chain of templates.
    private readonly Dictionary<SceneObject, string> _templateFiles = new(ReferenceEqualityComparer.Instance);

    internal Resources(Host host)
    {
        _host = host;
        _paths = new ContentPaths(host.ContentRoot);
        RegisterLoader<TextAsset>((path, file) => new TextAsset(path, ReadText(file)), ".txt", ".json", ".csv", ".tsv");
        RegisterLoader(LoadTemplate, ".json");
    }

    /// <summary>The content folder with its links resolved: every file that is read lies inside it.</summary>
    public string Root => _paths.Root;

    /// <summary>
    /// Registers how assets of type <typeparamref name="T"/> are read, and from which file extensions (in
    /// order of preference). A later registration for the same type replaces the earlier one. The loader
    /// is handed a regular file inside the content folder of at most <see cref="MaxFileBytes"/> bytes.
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
    /// One asset by path, or null when no file of a registered extension exists there. A path that leads
    /// outside the content folder, and a file that exists but cannot be read, throw
    /// <see cref="ContentException"/> naming it.
    /// </summary>
    public T? Load<T>(string path) where T : class => (T?)LoadAsset(typeof(T), path);

    /// <summary>
    /// Every asset of type <typeparamref name="T"/> in a folder and its subfolders, ordered by path. A link
    /// in the folder that leads outside the content folder is refused (<see cref="ContentException"/>).
    /// </summary>
    public IReadOnlyList<T> LoadAll<T>(string folder) where T : class
    {
        folder = Normalise(folder);
        var registration = RegistrationFor(typeof(T));
        string dir;
        if (folder.Length == 0)
        {
            dir = _paths.Root;
        }
        else
        {
            var located = _paths.Locate(folder);
            dir = located.File ?? throw new ContentException($"the folder {located.Refusal}");
        }

        if (!Directory.Exists(dir))
        {
            return [];
        }

        var found = new SortedDictionary<string, string>(StringComparer.Ordinal);
        Collect(dir, folder, registration, found, [dir]);
        var result = new List<T>(found.Count);
        foreach (var (assetPath, file) in found)
        {
            result.Add(_cache.TryGetValue((typeof(T), assetPath), out var cached)
                ? (T)cached
                : (T)LoadFile(typeof(T), registration, assetPath, file));
        }

        return result;
    }

    /// <summary>
    /// The file system path of a content-relative path (links resolved), or null when it would leave the
    /// content folder.
    /// </summary>
    public string? FullPath(string relative) => _paths.Locate(Normalise(relative)).File;

    /// <summary>Where a content-relative path with its extension leads, or why it is refused.</summary>
    internal ContentPath Locate(string relative) => _paths.Locate(Normalise(relative));

    /// <summary>
    /// The text of a content file named with its extension ("Shaders/lit.fs"), or null when there is
    /// none; a refused or unreadable file throws <see cref="ContentException"/> naming it. For files that
    /// are not assets, such as a window backend's shaders.
    /// </summary>
    public string? ReadFileText(string relative)
    {
        var located = Locate(relative);
        var file = located.File ?? throw new ContentException($"the file {located.Refusal}");
        try
        {
            return RegularFile.Inspect(file).Kind == FileKind.Missing ? null : ReadText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{file}: cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>A content file's text, for loaders: a regular file of at most <see cref="MaxFileBytes"/> bytes.</summary>
    /// <exception cref="IOException">Not a regular file, too large, or unreadable.</exception>
    internal static string ReadText(string file) => RegularFile.ReadAllText(file, MaxFileBytes);

    /// <summary>A content file's bytes, for loaders; see <see cref="ReadText"/>.</summary>
    internal static byte[] ReadBytes(string file) => RegularFile.ReadAllBytes(file, MaxFileBytes);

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
            var located = _paths.Locate(path + ext);
            var file = located.File ?? throw new ContentException($"the asset {located.Refusal}");
            if (Inspect(file).Kind != FileKind.Missing)
            {
                return LoadFile(type, registration, path, file);
            }
        }

        return null;
    }

    // Only the end is trimmed: a leading '/' makes an absolute path, which the containment rule refuses.
    private static string Normalise(string path) => path.Replace('\\', '/').TrimEnd('/');

    private static (FileKind Kind, long Size) Inspect(string file)
    {
        try
        {
            return RegularFile.Inspect(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{file}: cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>Finds the files of a registration under a folder, following links that stay inside the content folder.</summary>
    private void Collect(string dir, string assetFolder, Registration registration, SortedDictionary<string, string> found, HashSet<string> visited)
    {
        IEnumerable<string> entries;
        try
        {
            entries = Directory.GetFileSystemEntries(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{dir}: cannot be listed: {ex.Message}", ex);
        }

        foreach (var entry in entries)
        {
            var name = Path.GetFileName(entry);
            var assetPath = assetFolder.Length == 0 ? name : assetFolder + "/" + name;
            var extension = Array.Find(registration.Extensions, e => name.EndsWith(e, StringComparison.OrdinalIgnoreCase));
            var isFolder = Directory.Exists(entry);
            if (!isFolder && extension is null)
            {
                continue;
            }

            var real = entry;
            if (new FileInfo(entry).LinkTarget is not null)
            {
                var located = _paths.Locate(assetPath);
                real = located.File ?? throw new ContentException($"{entry}: {located.Refusal}");
            }

            if (isFolder)
            {
                // A link back up the tree would lead round for ever: each folder is listed once.
                if (visited.Add(real))
                {
                    Collect(real, assetPath, registration, found, visited);
                }
            }
            else
            {
                found.TryAdd(assetPath[..^extension!.Length], real);
            }
        }
    }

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
        using var json = ContentJson.Parse(file, ReadText(file));
        var asset = Activator.CreateInstance(type)!;
        new ValueReader(this, ids: null).ReadFields(asset, json.RootElement, new ContentLocation(file));
        (asset as IContentCheck)?.CheckContent(new ContentCheck(file, _host.Log));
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
            var template = ContentBuilder.Build(_host, document, roots =>
            {
                _cache[key] = roots[0];
                _templateFiles[roots[0]] = file;
            })[0];
            if (TemplateCycles.FindCycle(template, t => _templateFiles.GetValueOrDefault(t)) is { } chain)
            {
                throw new ContentException($"{file}: the template holds a pool of itself, which would clone it without end: {chain}");
            }

            return template;
        }
        catch
        {
            _cache.Remove(key);
            throw;
        }
    }

    private object LoadFile(Type type, Registration registration, string assetPath, string file)
    {
        var (kind, size) = Inspect(file);
        if (kind != FileKind.Regular)
        {
            throw new ContentException($"{file}: it is {RegularFile.Describe(kind)}; an asset is a regular file");
        }

        if (size > MaxFileBytes)
        {
            throw new ContentException($"{file}: {RegularFile.TooLarge(size, MaxFileBytes)}");
        }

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
