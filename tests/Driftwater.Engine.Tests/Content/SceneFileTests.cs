/*
 * Checks how a scene file becomes live objects and how a wrong file is refused. One large scene
 * exercises the value and reference kinds together, and the refusal tests feed in small files with
 * one mistake each. Each test writes its files into a temporary ContentFolder, opens a host and
 * calls Scenes.Load with the bare file name. A refusal must arrive as a ContentException that
 * leads the reader to the mistake. The last tests cover the layer names and the collision lists
 * that a file may carry.
 */
using System.Numerics;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.Rendering;

namespace Driftwater.Engine.Tests.Content;

public class SceneFileTests
{
    /// <summary>
    /// References run in several directions: "world" is an ancestor, "hat" a child of the referring
    /// object, and "other" a component on an object that comes later. They can be resolved only
    /// once the whole tree is known. The comment and the trailing commas are part of the test, as
    /// they have to be accepted.
    /// </summary>
    private const string Everything = """
        // Every kind of value a field can hold.
        {
          "layers": { "CustomCollision": 8 },
          "objects": [
            {
              "id": "world", "name": "World", "tag": "Respawn",
              "children": [
                {
                  "id": "player", "name": "Player", "tag": "Player", "layer": "CustomCollision",
                  "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
                  "components": [
                    { "type": "Probe", "id": "probe", "fields": {
                        "count": 7, "speed": 2.5, "precise": 0.125, "flag": true, "label": "hi",
                        "kind": "Boom", "otherKind": 1,
                        "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "turn": [0, 90, 0],
                        "tint": "#FF800040", "tint2": [0.5, 0.25, 1],
                        "numbers": [1, 2, 3], "names": ["a", "b"], "scores": { "x": 1, "y": 2 },
                        "sound": { "volume": 0.5, "clip": "Sounds/beep" },
                        "sounds": [ { "pitch": 2 }, { "clip": { "asset": "Sounds/beep" } } ],
                        "target": { "ref": "world" },
                        "anchor": { "ref": "hat" },
                        "partner": { "ref": "other" },
                        "marker": { "ref": "hat" },
                        "template": { "asset": "Prefab/Coin" },
                        "templateMarker": { "asset": "Prefab/Coin" },
                        "text": "Datas/notes",
                        "tuning": "Datas/Tuning",
                        "baseValue": 4, "_baseSecret": 5, "_secret": 6.5,
                        "_enabled": false,
                    } },
                  ],
                  "children": [
                    { "id": "hat", "name": "Hat", "active": false,
                      "components": [ { "type": "Marker", "fields": { "value": 3 } } ] },
                  ],
                },
                { "name": "Other", "layer": 8, "processMode": "Always", "components": [ { "type": "Driftwater.Engine.Tests.Content.Probe", "id": "other" } ] },
              ],
            },
          ],
        }
        """;

    [Fact]
    public void A_scene_file_sets_transforms_flags_and_every_kind_of_field()
    {
        using var content = new ContentFolder();
        content.Write("Scenes/everything.json", Everything);
        // The scene names this template and the three assets below, so they have to exist before
        // it loads.
        content.Write("Prefab/Coin.json", """{ "objects": [ { "name": "Coin", "components": [ { "type": "Marker", "fields": { "value": 9 } } ] } ] }""");
        content.Write("Sounds/beep.txt", "beep");
        content.Write("Datas/notes.txt", "notes");
        content.Write("Datas/Tuning.json", """{ "revives": 2 }""");
        using var test = content.NewHost();
        var host = test.Host;

        // The name carries neither folder nor extension; it resolves to Scenes/everything.json.
        var scene = host.Scenes.Load("everything");

        Assert.Same(scene, host.Scenes.Current);
        var world = Assert.Single(scene.Roots);
        Assert.Equal("Respawn", world.Tag);
        var player = scene.Find("Player")!;
        var hat = scene.Find("Hat")!;
        var other = scene.Find("Other")!;
        Assert.Same(world.Transform, player.Transform.Parent);
        // The file's own "layers" entry gives number 8 its name. Player then uses the name and
        // Other the number, and both must end on layer 8.
        Assert.Equal(8, host.Physics.Layers.NameToLayer("CustomCollision"));
        Assert.Equal(8, player.Layer);
        Assert.Equal(8, other.Layer);
        Assert.Equal("Player", player.Tag);
        AssertNear(new Vector3(1, 2, 3), player.Transform.Position);
        // The file gives rotation as degrees per axis: 90 about Y turns forward from +Z to +X.
        AssertNear(Vector3.UnitX, player.Transform.Forward);
        // A single number for "scale" applies to all three axes.
        Assert.Equal(new Vector3(2), player.Transform.LocalScale);
        Assert.False(hat.ActiveSelf);
        Assert.True(player.ActiveInHierarchy);
        // Only Other asks for "Always", which lets it run while paused; Player keeps the default
        // mode and does not.
        Assert.Equal((ProcessMode.Always, true, false), (other.ProcessMode, other.RunsWhilePaused, player.RunsWhilePaused));

        var probe = player.GetComponent<Probe>()!;
        Assert.Equal((7, 2.5f, 0.125, true, "hi"), (probe.count, probe.speed, probe.precise, probe.flag, probe.label));
        // One enum is given by name and one by number, and 1 is Coin.
        Assert.Equal((Kind.Boom, Kind.Coin), (probe.kind, probe.otherKind));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (probe.v2, probe.v3, probe.v4));
        // Three numbers for a Quaternion field are read as angles in degrees, as for an object's
        // rotation, so +Z again ends at +X.
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, probe.turn));
        // The hex digits are read in pairs as red, green, blue and alpha: FF is 255, 80 is 128, 00
        // is 0 and 40 is 64, each divided by 255.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 64 / 255f), probe.tint);
        // An array of three numbers leaves alpha at 1.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), probe.tint2);
        Assert.Equal([1, 2, 3], probe.numbers);
        Assert.Equal(["a", "b"], probe.names);
        Assert.Equal(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }, probe.scores);
        Assert.Equal(0.5f, probe.sound.volume);
        Assert.Equal(1f, probe.sound.pitch); // not in the file: the class's default
        Assert.Equal("beep", probe.sound.clip!.Text);
        Assert.Equal(2, probe.sounds.Count);
        Assert.Equal(2f, probe.sounds[0].pitch);
        // One clip is given as a plain path and the other in the "asset" form; both must reach the
        // same cached instance.
        Assert.Same(probe.sound.clip, probe.sounds[1].clip);

        Assert.Same(world, probe.target);
        // The field's type decides what a reference yields. The id "hat" names an object, yet here
        // it gives that object's Transform, and two lines down its Marker. The id "other" names a
        // component directly.
        Assert.Same(hat.Transform, probe.anchor);
        Assert.Same(other.GetComponent<Probe>(), probe.partner);
        Assert.Same(hat.GetComponent<Marker>(), probe.marker);
        Assert.Equal(3, probe.marker!.value);

        var coin = host.Resources.Load<SceneObject>("Prefab/Coin")!;
        // The reference holds the template itself, not an instance of it, so it matches a direct
        // load and is not live.
        Assert.Same(coin, probe.template);
        Assert.False(coin.IsLive);
        Assert.Same(coin.GetComponent<Marker>(), probe.templateMarker);
        Assert.Equal(9, probe.templateMarker!.value);
        Assert.Equal("notes", probe.text!.Text);
        Assert.Same(host.Resources.Load<Tuning>("Datas/Tuning"), probe.tuning);
        Assert.Equal(2, probe.tuning!.revives);

        // Covers a public field of the base class, a private one of the base class and a private
        // one of Probe itself. The private ones can be set because they are marked Authored.
        Assert.Equal((4, 5, 6.5f), (probe.baseValue, probe.BaseSecret, probe.Secret));
        // The "_enabled" key switches the component off, although its object is active.
        Assert.False(probe.Enabled);
        Assert.False(probe.IsActiveAndEnabled);
    }

    /// <summary>
    /// Each row holds the JSON of one component, the field or key the message must name, and a
    /// piece of the reason. The first row fails on the type itself, so its key is "type". Nested
    /// mistakes expect a path, such as 'sounds[1].pitch' for the second sound. To add a row, keep
    /// it to one mistake, or the message may describe another one.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        // Fields of the component on Root/Child, the text the message must contain beyond file and object.
        { """{ "type": "NoSuchThing" }""", "type", "NoSuchThing" },
        { """{ "type": "Probe", "fields": { "nope": 1 } }""", "'nope'", "no authored field" },
        { """{ "type": "Probe", "fields": { "count": "seven" } }""", "'count'", "whole number" },
        { """{ "type": "Probe", "fields": { "count": 2.5 } }""", "'count'", "whole number" },
        { """{ "type": "Probe", "fields": { "sound": { "volume": "loud" } } }""", "'sound.volume'", "number" },
        { """{ "type": "Probe", "fields": { "sounds": [ {}, { "pitch": [1] } ] } }""", "'sounds[1].pitch'", "number" },
        { """{ "type": "Probe", "fields": { "kind": "Purple" } }""", "'kind'", "Purple" },
        { """{ "type": "Probe", "fields": { "kind": 7 } }""", "'kind'", "7" },
        { """{ "type": "Probe", "fields": { "v3": [1, 2] } }""", "'v3'", "3 numbers" },
        { """{ "type": "Probe", "fields": { "tint": "red" } }""", "'tint'", "colour" },
        { """{ "type": "Probe", "fields": { "partner": { "ref": "ghost" } } }""", "'partner'", "dangling reference" },
        { """{ "type": "Probe", "fields": { "partner": { "ref": "m" } } }""", "'partner'", "not a Probe" },
        { """{ "type": "Probe", "fields": { "partner": "root" } }""", "'partner'", "\"ref\"" },
        { """{ "type": "Probe", "fields": { "text": "Datas/none" } }""", "'text'", "no TextAsset asset at 'Datas/none'" },
        { """{ "type": "Probe", "fields": { "template": { "asset": "Prefab/None" } } }""", "'template'", "Prefab/None" },
        { """{ "type": "Probe", "fields": { "callback": null } }""", "'callback'", "cannot be set from a file" },
        { """{ "type": "Probe", "fields": { "NotAuthored": 1 } }""", "'NotAuthored'", "no authored field" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_file_names_the_file_the_object_and_the_field(string component, string field, string problem)
    {
        using var content = new ContentFolder();
        // In a string opened with two dollar signs only double braces insert a value, so the JSON
        // braces stand as written. Root carries a Marker with id "m" so that the row referring to
        // "m" finds a component of the wrong type, not a missing one.
        var file = content.Write("Scenes/bad.json", $$"""
            { "objects": [ { "id": "root", "name": "Root", "components": [ { "type": "Marker", "id": "m" } ],
                             "children": [ { "name": "Child", "components": [ {{component}} ] } ] } ] }
            """);
        using var test = content.NewHost();
        // Kept to prove at the end that a refused load leaves the current scene in place.
        var before = test.Host.Scenes.Current;

        var error = Assert.Throws<ContentException>(() => test.Host.Scenes.Load("bad"));

        Assert.Contains(file, error.Message);
        // The object is named by its path from the root, which tells apart children that have the
        // same name.
        Assert.Contains("object 'Root/Child'", error.Message);
        Assert.Contains(field, error.Message);
        Assert.Contains(problem, error.Message);
        Assert.Same(before, test.Host.Scenes.Current);
    }

    /// <summary>
    /// These mistakes sit in the object's own keys, not in a component: a layer without a number, a
    /// misspelt key, and an id given to both parent and child.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "Root", "layer": "Water" } ] }""", "'layer'", "unknown layer 'Water'")]
    [InlineData("""{ "objects": [ { "name": "Root", "postion": [0, 0, 0] } ] }""", "'postion'", "unknown key")]
    [InlineData("""{ "objects": [ { "name": "Root", "id": "x", "children": [ { "name": "C", "id": "x" } ] } ] }""", "'id'", "used twice")]
    public void Refusals_of_the_object_itself_name_the_object_and_the_key(string json, string key, string problem)
    {
        using var content = new ContentFolder();
        var file = content.Write("Scenes/bad.json", json);
        using var test = content.NewHost();

        var error = Assert.Throws<ContentException>(() => test.Host.Scenes.Load("bad"));

        Assert.Contains(file, error.Message);
        // The closing quote is left out on purpose, so that the path of Root and that of a child
        // below it both match; the duplicate id involves both.
        Assert.Contains("object 'Root", error.Message);
        Assert.Contains(key, error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void Malformed_json_is_refused_naming_the_file_and_the_line()
    {
        using var content = new ContentFolder();
        // The comma between "A" and "tag" is missing on the third line of the text, which is the
        // line the message must give.
        var file = content.Write("Scenes/broken.json", "{\n  \"objects\": [\n    { \"name\": \"A\" \"tag\": \"B\" }\n  ]\n}\n");
        using var test = content.NewHost();

        var error = Assert.Throws<ContentException>(() => test.Host.Scenes.Load("broken"));

        Assert.Contains(file, error.Message);
        Assert.Contains("line 3", error.Message);
    }

    [Fact]
    public void A_short_type_name_shared_by_two_components_is_refused_naming_both_and_the_full_name_works()
    {
        using var content = new ContentFolder();
        // Twin exists in namespaces A and B, so the short name does not settle which is meant. The
        // message has to list both full names, for the author to pick one.
        content.Write("Scenes/short.json", """{ "objects": [ { "name": "T", "components": [ { "type": "Twin" } ] } ] }""");
        content.Write("Scenes/full.json", """{ "objects": [ { "name": "T", "components": [ { "type": "Driftwater.Engine.Tests.Content.B.Twin" } ] } ] }""");
        using var test = content.NewHost();

        var error = Assert.Throws<ContentException>(() => test.Host.Scenes.Load("short"));
        Assert.Contains("Driftwater.Engine.Tests.Content.A.Twin", error.Message);
        Assert.Contains("Driftwater.Engine.Tests.Content.B.Twin", error.Message);

        // The same host goes on to load a good scene after the refusal.
        var scene = test.Host.Scenes.Load("full");
        Assert.NotNull(scene.Find("T")!.GetComponent<B.Twin>());
    }

    [Fact]
    public void A_file_may_not_rename_a_layer_that_has_a_name()
    {
        using var content = new ContentFolder();
        // Layer 0 already has the name 'Default', so giving it a second name is refused and not
        // treated as a rename.
        var file = content.Write("Scenes/layers.json", """{ "layers": { "Water": 0 }, "objects": [] }""");
        using var test = content.NewHost();

        var error = Assert.Throws<ContentException>(() => test.Host.Scenes.Load("layers"));

        Assert.Contains(file, error.Message);
        Assert.Contains("'layers.Water'", error.Message);
        Assert.Contains("already named 'Default'", error.Message);
    }

    [Fact]
    public void A_file_sets_which_layers_collide_and_refuses_lists_that_disagree()
    {
        using var content = new ContentFolder();
        // Piece is named but has no list of its own. Hazard and Wall do, and they agree about each
        // other, since neither names the other.
        content.Write("Scenes/matrix.json", """
            {
              "layers": { "Piece": 9, "Wall": 10, "Hazard": 11 },
              "layerCollisions": { "Hazard": ["Piece"], "Wall": ["Default", "Piece", "Wall"] },
              "objects": []
            }
            """);
        // Piece lists Wall, but Wall lists only Default. Collision goes both ways, so the two
        // lists cannot both hold.
        var disagreeing = content.Write("Scenes/disagree.json", """
            { "layers": { "Piece": 9, "Wall": 10 }, "layerCollisions": { "Piece": ["Wall"], "Wall": ["Default"] }, "objects": [] }
            """);
        content.Write("Scenes/unknown.json", """{ "layerCollisions": { "Default": ["Nowhere"] }, "objects": [] }""");
        using var test = content.NewHost();
        var layers = test.Host.Physics.Layers;

        test.Host.Scenes.Load("matrix");

        // A listed layer collides with its list only; the pairs of unlisted layers stay as they were.
        Assert.True(layers.Collide(11, 9));
        // Hazard is 11 and lists only Piece, 9. Default, Wall and even Hazard itself are left out,
        // so those pairs are off.
        Assert.False(layers.Collide(11, 0));
        Assert.False(layers.Collide(11, 11));
        Assert.False(layers.Collide(11, 10));
        // Layer 31 has no name in the file, yet Wall's list still switches the pair off. Wall does
        // collide with itself, as it lists itself.
        Assert.False(layers.Collide(10, 31));
        Assert.True(layers.Collide(10, 10));
        // Neither Piece nor Default has a list, so this pair and the two after it keep their
        // starting value.
        Assert.True(layers.Collide(9, 0));
        Assert.True(layers.Collide(9, 9));
        Assert.True(layers.Collide(0, 31));

        // Runs on the host that has loaded the matrix scene. Naming 9 and 10 again is no conflict
        // here, because the names are the same as before.
        var error = Assert.Throws<ContentException>(() => test.Host.Scenes.Load("disagree"));
        Assert.Contains(disagreeing, error.Message);
        Assert.Contains("'Piece' collides with 'Wall', but the list of 'Wall' says otherwise", error.Message);
        error = Assert.Throws<ContentException>(() => test.Host.Scenes.Load("unknown"));
        Assert.Contains("unknown layer 'Nowhere'", error.Message);
    }

    /// <summary>
    /// Rotations built from angles carry small rounding errors, so vectors are compared by
    /// distance. The message gives both values, which a bare true-or-false check would hide.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
