namespace Driftwater.Engine.Content;

/// <summary>
/// Reads one asset of type <typeparamref name="T"/> from a file. <paramref name="assetPath"/> is the
/// content-relative path without extension; <paramref name="filePath"/> is the file on disk. A loader
/// throws <see cref="ContentException"/> for a bad file.
/// </summary>
public delegate T AssetLoader<out T>(string assetPath, string filePath) where T : class;
