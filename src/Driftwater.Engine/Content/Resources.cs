using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Content;

/// <summary>
/// Assets under the host's content folder, addressed by path without extension ("Language/Language_En",
/// "Prefab/Coin"). Loaded assets are cached.
/// </summary>
public sealed class Resources
{
    private static readonly string[] TextExtensions = [".txt", ".json", ".csv", ".tsv"];
    private readonly Host _host;
    private readonly Dictionary<string, TextAsset> _texts = new(StringComparer.Ordinal);

    internal Resources(Host host)
    {
        _host = host;
    }

    /// <summary>One text asset by path, or null when there is none.</summary>
    public TextAsset? LoadText(string path)
    {
        if (_texts.TryGetValue(path, out var cached))
        {
            return cached;
        }

        foreach (var ext in TextExtensions)
        {
            var file = FullPath(path + ext);
            if (file is not null && File.Exists(file))
            {
                var asset = new TextAsset(path, File.ReadAllText(file));
                _texts[path] = asset;
                return asset;
            }
        }

        return null;
    }

    /// <summary>The file system path of a content-relative path, or null when it leaves the content folder.</summary>
    public string? FullPath(string relative)
    {
        var root = Path.GetFullPath(_host.ContentRoot);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
