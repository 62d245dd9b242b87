namespace Driftwater;

/// <summary>The command line is wrong; the message is one line for the user (exit code 2).</summary>
internal sealed class UsageException(string message) : Exception(message);
