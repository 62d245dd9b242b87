/*
 * Checks that CallOnStart finds a method on its target by name, calls it once before the target's
 * first update, and turns each failure into one logged error. StartProbe is the target: its
 * methods write into Calls, which the tests read after running frames. One test binds target and
 * method through a scene file; the other sets the same two fields in code and varies the name.
 */
using Driftwater.Engine.Core;
using Driftwater.Engine.Tests.Content;

namespace Driftwater.Engine.Tests.Core;

/// <summary>A target for <see cref="CallOnStart"/>: records what was called and in which frame phase.</summary>
public sealed class StartProbe : Behaviour
{
    public readonly List<string> Calls = [];

    /// <summary>
    /// Carries the update count in its text, so "Show updates=0" can only come from a call made
    /// ahead of the first OnUpdate.
    /// </summary>
    public void Show() => Calls.Add($"Show updates={Updates}");

    public void Fail() => throw new InvalidOperationException("boom");

    public int Updates { get; private set; }

    /// <summary>
    /// Must stay private: the "Secret" row shows that the lookup reaches non-public methods.
    /// </summary>
    private void Secret() => Calls.Add("Secret");

    protected internal override void OnUpdate() => Updates++;
}

public class CallOnStartTests
{
    [Fact]
    public void A_scene_file_binds_the_method_that_runs_once_before_the_first_update()
    {
        using var content = new ContentFolder();
        content.Write("Scenes/boot.json", """
            {
              "objects": [
                { "name": "Starter", "components": [ { "type": "CallOnStart", "fields": { "Target": { "ref": "loading" }, "Method": "Show" } } ] },
                { "name": "Loading", "components": [ { "type": "StartProbe", "id": "loading" } ] },
              ],
            }
            """);
        using var test = content.NewHost();
        test.Host.Scenes.Load("boot");
        // Index 1 is the second object in the JSON, so the reference in Starter points forward to
        // a component declared after it.
        var probe = test.Host.Scenes.Current.Roots[1].GetComponent<StartProbe>()!;
        Assert.Empty(probe.Calls);

        // Three frames, so a call repeated in a later frame would add a second entry.
        test.Frames(3);
        Assert.Equal(["Show updates=0"], probe.Calls);
        Assert.Equal(0, test.Host.Log.ErrorCount);
    }

    [Theory]
    [InlineData("Secret", "Secret", null)]
    [InlineData("Missing", null, "has no method Missing()")]
    [InlineData("", null, "no method is bound")]
    [InlineData("Fail", null, "StartProbe.Fail() failed")]
    public void Private_methods_are_found_and_every_fault_is_logged_with_the_object(string method, string? called, string? error)
    {
        using var test = new Driftwater.Engine.Hosting.TestHost();
        var target = test.CreateObject("Loading").AddComponent<StartProbe>();
        var call = test.CreateObject("Starter").AddComponent<CallOnStart>();
        call.Target = target;
        call.Method = method;

        // The second frame shows that a failed call is not tried again, since exactly one error is
        // expected.
        test.Frames(2);
        Assert.Equal(called is null ? [] : [called], target.Calls);
        if (error is null)
        {
            Assert.Equal(0, test.Host.Log.ErrorCount);
        }
        else
        {
            Assert.Equal(1, test.Host.Log.ErrorCount);
            Assert.True(test.Host.Log.Contains(LogLevel.Error, error), string.Join("\n", test.Host.Log.Recent));
            Assert.True(test.Host.Log.Contains(LogLevel.Error, "Starter (CallOnStart)"));
        }
    }
}
