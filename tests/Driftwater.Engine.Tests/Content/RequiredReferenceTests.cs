/*
 * Checks that a scene file which leaves a Required reference unset is refused on loading, with a
 * message that gives the file, the object's path, the component and the field. Each test writes
 * its scenes into a temporary folder and loads them through a host rooted there. The host is
 * declared after the folder, so it is disposed first and the folder is deleted last.
 */
using Driftwater.Engine.Content;

namespace Driftwater.Engine.Tests.Content;

public class RequiredReferenceTests
{
    /// <summary>
    /// Its component has the id m, which the entries of _templates refer to.
    /// </summary>
    private const string Marker = """{ "name": "Marker", "components": [ { "type": "Marker", "id": "m" } ] }""";

    /// <summary>
    /// In the last case entry 0 resolves to the marker and entry 1 is null, so the message counts
    /// from zero.
    /// </summary>
    [Theory]
    [InlineData("""{ "_templates": [ { "ref": "m" } ] }""", "field '_line': is required and not set")]
    [InlineData("""{ "_line": { "ref": "line" } }""", "field '_templates': is required and empty")]
    [InlineData("""{ "_line": { "ref": "line" }, "_templates": [] }""", "field '_templates': is required and empty")]
    [InlineData("""{ "_line": null, "_templates": [ { "ref": "m" } ] }""", "field '_line': is required and not set")]
    [InlineData("""{ "_line": { "ref": "line" }, "_templates": [ { "ref": "m" }, null ] }""", "field '_templates': is required and its entry 1 is not set")]
    public void A_file_that_leaves_a_required_reference_unset_is_refused_naming_the_object_and_the_field(string fields, string problem)
    {
        using var folder = new ContentFolder();
        // Needy sits on a child, so the message has to give the whole path, Spawner/Inner, and not
        // just Inner.
        var file = folder.Write("Scenes/bad.json", $$"""
            { "objects": [ { "name": "Line", "id": "line" }, {{Marker}},
              { "name": "Spawner", "children": [ { "name": "Inner", "components": [ { "type": "Needy", "fields": {{fields}} } ] } ] } ] }
            """);
        using var test = folder.NewHost();

        var error = Assert.Throws<ContentException>(() => test.Host.Scenes.Load("bad"));
        Assert.Equal($"{file}: object 'Spawner/Inner', component Needy, {problem}", error.Message);
    }

    [Fact]
    public void A_component_without_fields_in_its_file_is_checked_too_and_objects_built_in_code_are_not()
    {
        using var folder = new ContentFolder();
        folder.Write("Scenes/bare.json", """{ "objects": [ { "name": "Spawner", "components": [ { "type": "Needy" } ] } ] }""");
        folder.Write("Scenes/good.json", $$"""
            { "objects": [ { "name": "Line", "id": "line" }, {{Marker}},
              { "name": "Spawner", "components": [ { "type": "Needy", "fields": { "_line": { "ref": "line" }, "_templates": [ { "ref": "m" } ] } } ] } ] }
            """);
        using var test = folder.NewHost();

        Assert.Contains("field '_line': is required and not set", Assert.Throws<ContentException>(() => test.Host.Scenes.Load("bare")).Message);
        test.Host.Scenes.Load("good");
        var needy = test.Host.Scenes.Current.FindComponent<Needy>()!;
        Assert.Equal(("Line", 1, null), (needy.Line?.Name, needy.Templates, needy.Optional));

        // No file is loaded here, so the required field is not checked and stays null.
        var inCode = test.CreateObject("by hand").AddComponent<Needy>();
        Assert.Null(inCode.Line);
    }
}
