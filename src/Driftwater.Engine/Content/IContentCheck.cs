namespace Driftwater.Engine.Content;

/// <summary>
/// A data asset whose values must agree with each other: once the loader has read every field, it calls
/// <see cref="CheckContent"/>, which refuses the file or warns about it.
/// </summary>
public interface IContentCheck
{
    /// <summary>Checks what the file gave; see <see cref="ContentCheck"/>.</summary>
    void CheckContent(ContentCheck check);
}

/// <summary>What a <see cref="IContentCheck"/> may do about the file it checks; every message names the file.</summary>
public sealed class ContentCheck
{
    private readonly Core.Log _log;

    internal ContentCheck(string file, Core.Log log)
    {
        File = file;
        _log = log;
    }

    /// <summary>The file being checked.</summary>
    public string File { get; }

    /// <summary>A warning about the file; the asset is kept.</summary>
    public void Warn(string message) => _log.Warning($"{File}: {message}");

    /// <summary>The refusal of the file for a value of <paramref name="field"/>; throw what it returns.</summary>
    public ContentException Refuse(string field, string problem) => new ContentLocation(File, Field: field).Fail(problem);
}
