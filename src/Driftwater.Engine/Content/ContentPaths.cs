namespace Driftwater.Engine.Content;

/// <summary>
/// The one rule of the content folder: a content path names a file only when the path, with every
/// link on the way resolved, ends inside the folder. The folder itself is resolved the same way, so
/// <c>content</c>, <c>content/</c>, <c>./content//</c>, <c>/</c> or a link to the folder all work.
/// </summary>
/// <remarks>
/// Links are followed one path component at a time, as the operating system does, so a link anywhere
/// on the way (a linked folder, a linked file, a link to a link) is judged by where it finally leads.
/// What is opened is the resolved path that was judged.
/// </remarks>
internal sealed class ContentPaths
{
    // Linux gives up after 40 links on one path; so do we, and call it a loop.
    private const int MaxLinks = 40;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static readonly char[] Separators = ['/', '\\'];

    private readonly string _rootWithSeparator;

    /// <param name="root">The content folder as given (relative to the working folder or absolute).</param>
    /// <exception cref="ArgumentException">The path is empty.</exception>
    public ContentPaths(string root)
    {
        if (string.IsNullOrWhiteSpace(root))
        {
            throw new ArgumentException("The content folder is an empty path.", nameof(root));
        }

        var full = Path.GetFullPath(root);
        Root = Path.TrimEndingDirectorySeparator(Resolve(full) ?? full);
        _rootWithSeparator = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
    }

    /// <summary>The content folder with its links resolved, without a trailing separator (except for a file system root).</summary>
    public string Root { get; }

    /// <summary>
    /// Where a content-relative path (with its extension, '/' between folders) leads: the resolved path
    /// of what is there, whether or not anything is, or why it is refused.
    /// </summary>
    public ContentPath Locate(string relative)
    {
        if (Path.IsPathRooted(relative))
        {
            return ContentPath.Refused($"'{relative}' is an absolute path; content paths are relative to the content folder {Root}");
        }

        var lexical = Path.GetFullPath(Path.Join(_rootWithSeparator, relative));
        if (!IsInside(lexical))
        {
            return ContentPath.Refused($"'{relative}' leads outside the content folder {Root}");
        }

        var real = Resolve(lexical);
        if (real is null)
        {
            return ContentPath.Refused($"'{relative}' runs through a loop of links");
        }

        return IsInside(real)
            ? new ContentPath(real, null)
            : ContentPath.Refused($"'{relative}' is, through a link, {real}, outside the content folder {Root}");
    }

    /// <summary>True when an absolute, resolved path is the folder or lies inside it.</summary>
    public bool IsInside(string path) =>
        path.StartsWith(_rootWithSeparator, PathComparison) || string.Equals(Path.TrimEndingDirectorySeparator(path), Root, PathComparison);

    /// <summary>
    /// The path with every link resolved, component by component; what does not exist is kept as
    /// written. Null when the links go round in a loop.
    /// </summary>
    public static string? Resolve(string fullPath)
    {
        var current = Path.GetPathRoot(fullPath)!;
        var pending = new Stack<string>();
        Push(pending, fullPath[current.Length..]);
        var links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Join(current, part);
            var target = LinkTarget(next);
            if (target is null)
            {
                current = next;
                continue;
            }

            if (++links > MaxLinks)
            {
                return null;
            }

            // A relative target is read from the link's own folder, which is where we are.
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }

            Push(pending, target);
        }

        return current;
    }

    private static void Push(Stack<string> pending, string path)
    {
        var parts = path.Split(Separators, StringSplitOptions.RemoveEmptyEntries);
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            pending.Push(parts[i]);
        }
    }

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
