namespace Driftwater.Engine.Content;

/// <summary>A text file under the content folder.</summary>
public sealed class TextAsset
{
    /// <summary>Makes a text asset (loaders and tests).</summary>
    public TextAsset(string path, string text)
    {
        Path = path;
        Text = text;
    }

    /// <summary>The asset's path under the content folder, without extension ("Language/Language_En").</summary>
    public string Path { get; }

    /// <summary>The file name without folder and extension.</summary>
    public string Name => System.IO.Path.GetFileName(Path);

    /// <summary>The whole text.</summary>
    public string Text { get; }

    /// <inheritdoc/>
    public override string ToString() => Path;
}
