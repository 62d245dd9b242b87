namespace Driftwater;

/// <summary>The machine lacks what the run needs (a display, the content folder); one line for the user (exit code 1).</summary>
internal sealed class StartupException(string message) : Exception(message);
