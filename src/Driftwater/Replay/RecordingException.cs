namespace Driftwater.Replay;

/// <summary>A recording that cannot be played: the message is one line that names the file (and the line).</summary>
internal sealed class RecordingException(string message) : Exception(message);
