namespace Driftwater.Balance;

/// <summary>What stops a balance run before it plays: one line for the user, and the exit code (2: the command line, 1: the machine or the folders).</summary>
internal sealed class BalanceException(string message, int exitCode) : Exception(message)
{
    public const int Usage = 2;

    public const int Refused = 1;

    public int ExitCode => exitCode;
}
