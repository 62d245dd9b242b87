using Driftwater.Engine.Content;

namespace Driftwater.Tests.Executable;

/// <summary>
/// The exit-code policy on its own: what the user can fix is one line with 2 or 1; any other exception
/// is our fault, with the stack trace and a request to report it (a case the child processes cannot
/// reach, since every bad input they are fed is caught before it becomes one).
/// </summary>
public class FailureTests
{
    public static TheoryData<Exception, int, string> Faults => new()
    {
        { new UsageException("--seed takes a whole number"), 2, "driftwater: --seed takes a whole number" },
        { new ContentException("a.json: line 2,\nthen more"), 1, "driftwater: a.json: line 2, then more" },
        { new StartupException("No display."), 1, "driftwater: No display." },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void What_the_user_can_fix_is_one_line_and_its_exit_code(Exception fault, int code, string line)
    {
        var error = new StringWriter();

        Assert.Equal(code, Failure.Report(fault, error));

        Assert.Equal(line + Environment.NewLine, error.ToString());
    }

    [Fact]
    public void A_fault_in_our_own_code_shows_its_stack_asks_for_a_report_and_exits_with_70()
    {
        var error = new StringWriter();
        Exception fault;
        try
        {
            _ = ((string?)null)!.Length;
            throw new InvalidOperationException("unreachable");
        }
        catch (NullReferenceException ex)
        {
            fault = ex;
        }

        Assert.Equal(70, Failure.Report(fault, error));

        var text = error.ToString();
        Assert.StartsWith("driftwater: internal error: System.NullReferenceException", text);
        Assert.Contains($"   at {typeof(FailureTests).FullName}.{nameof(A_fault_in_our_own_code_shows_its_stack_asks_for_a_report_and_exits_with_70)}", text);
        Assert.EndsWith($"please report it at {CrashReport.ReportTo} with the lines above." + Environment.NewLine, text);
    }
}
