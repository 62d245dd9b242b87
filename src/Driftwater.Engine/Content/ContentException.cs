namespace Driftwater.Engine.Content;

/// <summary>A content file was refused; the message names the file and, where it can, the object and field.</summary>
public sealed class ContentException : Exception
{
    /// <summary>Makes the exception.</summary>
    public ContentException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
