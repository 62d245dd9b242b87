/*
 * Passes the command line to BalanceRun.Start, whose result becomes the process exit code.
 */
namespace Driftwater.Balance;

internal static class Program
{
    private static int Main(string[] args) => BalanceRun.Start(args);
}
