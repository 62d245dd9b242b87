/*
 * Cuts the example scene out of the content readme, writes it into a copy of the shipped content
 * and runs it for ten seconds of host time with a fixed seed, so the documentation is checked
 * against the real loader and spawner.
 */
using Driftwater.Engine.Hosting;
using Driftwater.Game.Drift;
using Driftwater.Game.Tests.Support;

namespace Driftwater.Game.Tests.Content;

/// <summary>The example scene of content/README.md, as a designer would copy it, loads and plays.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class ContentReadmeTests : ClassWideTest
{
    [Fact]
    public void The_example_scene_of_the_content_readme_loads_and_its_spawner_places_rows()
    {
        var readme = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "README.md"));
        const string Heading = "### Example: `Scenes/demo.json`";
        // The fence is searched for from the heading onward, so earlier JSON blocks are passed
        // over. The heading must match the readme exactly, since a failed search gives -1, which
        // the outer IndexOf rejects by throwing.
        var start = readme.IndexOf("```json", readme.IndexOf(Heading, StringComparison.Ordinal), StringComparison.Ordinal) + "```json".Length;
        var example = readme[start..readme.IndexOf("```", start, StringComparison.Ordinal)];

        using var content = new ShippedContentCopy();
        content.Write("Scenes/demo.json", example);
        using var test = new TestHost(new HostOptions { ContentRoot = content.Root, InMemoryPreferences = true, LogToConsole = false, Seed = 1 });
        test.Host.Scenes.Load("demo");
        var spawner = test.Host.Scenes.Current.FindComponent<LayerGenerator>()!;
        spawner.SetData(test.Host.Resources.Load<DataConfig>("Datas/DataConfig")!);
        spawner.StartGenerator();
        test.Seconds(10f);

        // One object of whatever kind still in play is enough.
        Assert.True(Enum.GetValues<DriftObject.Type>().Sum(kind => spawner.InPlayCount(kind)) > 0);
        Assert.Equal(0, test.Host.Log.ErrorCount);
    }
}
