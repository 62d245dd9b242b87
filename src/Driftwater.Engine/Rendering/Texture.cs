namespace Driftwater.Engine.Rendering;

/// <summary>An image file under the content folder; the backend uploads it the first time it is drawn.</summary>
public sealed class Texture
{
    /// <summary>Makes a texture for an image file.</summary>
    public Texture(string assetPath, string filePath)
    {
        AssetPath = assetPath;
        FilePath = filePath;
    }

    /// <summary>The content-relative path without extension ("UI/Logo").</summary>
    public string AssetPath { get; }

    /// <summary>The image file on disk.</summary>
    public string FilePath { get; }

    /// <inheritdoc/>
    public override string ToString() => AssetPath;
}
