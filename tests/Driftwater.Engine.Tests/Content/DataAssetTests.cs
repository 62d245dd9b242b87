/*
 * Checks what Resources hands back for data assets and for object templates stored as JSON. Each
 * test writes files into a temporary ContentFolder, opens a host on it and loads by a path without
 * extension. The shared theme is identity: a path yields one instance however often or from
 * wherever it is reached, whether by a second Load, by LoadAll or by a reference in another
 * template. Failures surface as a ContentException, whose message is checked for the place of the
 * mistake.
 */
using System.Numerics;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.Tests.Core;

namespace Driftwater.Engine.Tests.Content;

public class DataAssetTests
{
    [Fact]
    public void A_data_asset_with_nested_lists_loads_once_and_is_shared()
    {
        using var content = new ContentFolder();
        // Mixes the accepted spellings on purpose: trailing commas, an enum by name and by number,
        // and objects that leave out some of their keys.
        content.Write("Datas/Tuning.json", """
            {
              "revives": 0,
              "patterns": [
                { "rp": 0.75, "rows": [
                    { "row": [ { "kind": "Coin", "localPosition": [-1.5, 0, 0] }, { "kind": 0, "length": 3 } ] },
                    { "row": [] },
                ] },
                { "rp": 0.25 },
              ],
            }
            """);
        using var test = content.NewHost();

        var tuning = test.Host.Resources.Load<Tuning>("Datas/Tuning")!;

        Assert.Same(tuning, test.Host.Resources.Load<Tuning>("Datas/Tuning"));
        Assert.Equal(0, tuning.revives);
        Assert.Equal(11f, tuning.push); // absent: the class's default
        Assert.Equal([0.75f, 0.25f], tuning.patterns.Select(p => p.rp));
        var first = tuning.patterns[0].rows[0].row;
        // Length is not given for the first placement, so it keeps the int default of 0; the
        // second gives a length but no position.
        Assert.Equal((Kind.Coin, new Vector3(-1.5f, 0, 0), 0), (first[0].kind, first[0].localPosition, first[0].length));
        Assert.Equal((Kind.Obstacle, 3), (first[1].kind, first[1].length));
        // An explicit empty list and, on the next line, a missing "rows" key both end as an empty
        // list, not null.
        Assert.Empty(tuning.patterns[0].rows[1].row);
        Assert.Empty(tuning.patterns[1].rows);
    }

    [Fact]
    public void A_bad_value_deep_in_a_data_asset_names_the_file_and_the_field_path()
    {
        using var content = new ContentFolder();
        // The empty first row shifts the wrong value to index 1, so the expected path proves that
        // list positions are counted and not just printed as 0.
        var file = content.Write("Datas/Tuning.json", """{ "patterns": [ { "rows": [ {}, { "row": [ { "kind": "Shark" } ] } ] } ] }""");
        using var test = content.NewHost();

        var error = Assert.Throws<ContentException>(() => test.Host.Resources.Load<Tuning>("Datas/Tuning"));

        Assert.Contains(file, error.Message);
        Assert.Contains("field 'patterns[0].rows[1].row[0].kind'", error.Message);
        Assert.Contains("Shark", error.Message);
    }

    [Fact]
    public void Templates_load_as_detached_trees_whose_behaviours_are_never_called()
    {
        using var content = new ContentFolder();
        content.Write("Prefab/Coin.json", """
            { "objects": [ { "name": "Coin", "components": [ { "type": "Driftwater.Engine.Tests.Core.Recorder" } ],
                             "children": [ { "name": "Glow", "components": [ { "type": "Driftwater.Engine.Tests.Core.Recorder" } ] } ] } ] }
            """);
        content.Write("Prefab/Effects/Splash.json", """{ "objects": [ { "name": "Splash" } ] }""");
        // Two top-level objects make this unusable as a template. Nothing loads it until LoadAll
        // sweeps the folder, so the single loads before that succeed.
        content.Write("Prefab/Bad.json", """{ "objects": [ { "name": "One" }, { "name": "Two" } ] }""");
        using var test = content.NewHost();
        // Installed before the load, so that a callback on either Recorder during the load or the
        // two frames would leave an entry.
        var journal = Recorder.UseJournal([]);

        var coin = test.Host.Resources.Load<SceneObject>("Prefab/Coin")!;
        var splash = test.Host.Resources.Load<SceneObject>("Prefab/Effects/Splash")!;
        test.Frames(2);

        Assert.False(coin.IsLive);
        Assert.False(coin.ActiveInHierarchy);
        Assert.Equal("Glow", coin.Transform.Children[0].SceneObject.Name);
        Assert.DoesNotContain(coin, test.Host.Scenes.Current.Roots);
        Assert.Empty(journal);
        var error = Assert.Throws<ContentException>(() => test.Host.Resources.LoadAll<SceneObject>("Prefab"));
        Assert.Contains("exactly one top-level object, found 2", error.Message);

        // With the bad file gone the same sweep succeeds. It reaches into the Effects subfolder
        // and returns the instances loaded earlier, which the reference comparison of SceneObject
        // elements checks.
        File.Delete(Path.Combine(content.Root, "Prefab/Bad.json"));
        Assert.Equal([coin, splash], test.Host.Resources.LoadAll<SceneObject>("Prefab"));
    }

    [Fact]
    public void A_template_may_refer_to_itself_and_to_a_template_that_refers_back()
    {
        using var content = new ContentFolder();
        // Ping points at itself and at Pong, and Pong points back at Ping. A loader that finished
        // each template before resolving its references would never get to the end of this cycle.
        content.Write("Prefab/Ping.json", """
            { "objects": [ { "name": "Ping", "components": [ { "type": "Probe", "fields": { "template": { "asset": "Prefab/Ping" }, "marker": { "asset": "Prefab/Pong" } } } ] } ] }
            """);
        content.Write("Prefab/Pong.json", """
            { "objects": [ { "name": "Pong", "components": [ { "type": "Marker" }, { "type": "Probe", "fields": { "template": { "asset": "Prefab/Ping" } } } ] } ] }
            """);
        using var test = content.NewHost();

        var ping = test.Host.Resources.Load<SceneObject>("Prefab/Ping")!;
        var pong = test.Host.Resources.Load<SceneObject>("Prefab/Pong")!;

        Assert.Same(ping, ping.GetComponent<Probe>()!.template);
        // The field has type Marker, so an asset reference to the Pong template resolves to the
        // Marker component on it, not to the object.
        Assert.Same(pong.GetComponent<Marker>(), ping.GetComponent<Probe>()!.marker);
        Assert.Same(ping, pong.GetComponent<Probe>()!.template);
    }
}
