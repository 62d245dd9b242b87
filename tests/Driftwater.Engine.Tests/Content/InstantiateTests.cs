/*
 * Checks what Host.Instantiate copies, shares and redirects when it clones a template, a live
 * object or a component. Most of the evidence is reference identity: links inside the cloned tree
 * must point at the copies, links to assets or outside objects must stay as they were, and plain
 * objects and collections must be duplicated. The other tests look at timing, using Recorder
 * journals and PlaceProbe to see which callbacks run inside the call and where the clone is by
 * then. Folder supplies the Piece template together with the assets it names.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Tests.Core;

namespace Driftwater.Engine.Tests.Content;

public class InstantiateTests
{
    /// <summary>
    /// Every "ref" here names an id within the same tree, so a clone has to redirect all of them,
    /// while the "asset" and path values lead outside it. The Body child is inactive, which also
    /// tests that inactive parts are cloned and can be referred to.
    /// </summary>
    private const string Piece = """
        { "objects": [ {
            "id": "piece", "name": "Piece", "tag": "Boom", "layer": 3, "position": [5, 0, 0], "rotation": [0, 90, 0],
            "components": [
              { "type": "Driftwater.Engine.Tests.Core.Recorder" },
              { "type": "Probe", "fields": {
                  "target": { "ref": "body" }, "anchor": { "ref": "piece" }, "partner": { "ref": "bodyProbe" },
                  "marker": { "ref": "body" }, "template": { "asset": "Prefab/Other" }, "tuning": "Datas/Tuning",
                  "numbers": [1, 2], "sound": { "volume": 0.5, "clip": "Sounds/beep" }, "sounds": [ { "pitch": 2 } ],
                  "scores": { "a": 1 }, "_secret": 3, "_enabled": false } },
            ],
            "children": [ { "id": "body", "name": "Body", "active": false, "position": [0, 1, 0],
                            "components": [ { "type": "Marker", "fields": { "value": 4 } }, { "type": "Probe", "id": "bodyProbe" } ] },
                          { "name": "Glow", "components": [ { "type": "Driftwater.Engine.Tests.Core.Recorder" } ] } ]
        } ] }
        """;

    [Fact]
    public void A_clone_of_a_template_remaps_its_own_references_shares_assets_and_copies_plain_objects()
    {
        using var content = Folder();
        using var test = content.NewHost();
        var template = test.Host.Resources.Load<SceneObject>("Prefab/Piece")!;

        var clone = test.Host.Instantiate(template);

        var original = template.GetComponent<Probe>()!;
        var copy = clone.GetComponent<Probe>()!;
        var body = clone.Transform.Children[0].SceneObject;
        Assert.True(clone.IsLive);
        Assert.Null(clone.Transform.Parent);
        Assert.Contains(clone, test.Host.Scenes.Current.Roots);
        Assert.Equal(("Piece", "Boom", 3), (clone.Name, clone.Tag, clone.Layer));
        Assert.Equal(new Vector3(5, 0, 0), clone.Transform.Position);
        // A turn of 90 degrees about Y carries forward from +Z to +X; the tolerance absorbs
        // rounding in the quaternion.
        Assert.True(Vector3.Distance(Vector3.UnitX, clone.Transform.Forward) < 1e-4f);
        // Body sits at local (0, 1, 0). The parent's turn about Y leaves that offset alone, so
        // adding the parent's (5, 0, 0) gives (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), body.Transform.Position);
        Assert.False(body.ActiveSelf);

        // These four references pointed into the template's tree and must now point at the
        // matching parts of the clone. A reference left behind would let a live object act on the
        // detached template.
        Assert.Same(body, copy.target);
        Assert.Same(clone.Transform, copy.anchor);
        Assert.Same(body.GetComponent<Probe>(), copy.partner);
        Assert.Same(body.GetComponent<Marker>(), copy.marker);
        Assert.Equal(4, copy.marker!.value);
        // Assets are shared, including the clip held by a Sound that is itself copied below.
        Assert.Same(original.template, copy.template);
        Assert.Same(original.tuning, copy.tuning);
        Assert.Same(original.sound.clip, copy.sound.clip);

        // Plain objects, lists, arrays and dictionaries are duplicated, down to the elements of a
        // list of objects.
        Assert.NotSame(original.sound, copy.sound);
        Assert.Equal(0.5f, copy.sound.volume);
        Assert.NotSame(original.sounds, copy.sounds);
        Assert.NotSame(original.sounds[0], copy.sounds[0]);
        Assert.Equal(2f, copy.sounds[0].pitch);
        Assert.NotSame(original.numbers, copy.numbers);
        Assert.Equal([1, 2], copy.numbers);
        Assert.Equal(1, copy.scores["a"]);
        Assert.NotSame(original.scores, copy.scores);
        Assert.Equal(3f, copy.Secret);
        Assert.False(copy.Enabled);

        // Changing the copy shows that the two sounds hold separate state, beyond being different
        // references.
        copy.sound.volume = 0.1f;
        Assert.Equal(0.5f, original.sound.volume);
    }

    [Fact]
    public void Behaviours_of_a_clone_are_created_and_enabled_inside_the_call_and_the_template_hears_nothing()
    {
        using var content = Folder();
        using var test = content.NewHost();
        var template = test.Host.Resources.Load<SceneObject>("Prefab/Piece")!;
        test.Frame();
        var journal = Recorder.UseJournal([]);
        // The template's recorders were loaded before this journal was installed, so they are
        // given it by hand. Otherwise a callback on the template could go unnoticed.
        foreach (var r in template.GetComponentsInChildrenList<Recorder>())
        {
            r.Journal = journal;
        }

        var clone = test.Host.Instantiate(template);

        // Create and Enable run inside Instantiate, a parent before its child. Names come from the
        // cloned objects, so extra entries from the template would show as duplicates.
        Assert.Equal(["Piece.Create", "Piece.Enable", "Glow.Create", "Glow.Enable"], journal);
        Assert.All(clone.GetComponentsInChildrenList<Recorder>(), r => Assert.Same(journal, r.Journal));
        test.Frame();
        // Start waits for the next frame, where both Starts come before the first Update. Physics
        // entries are filtered out, since only the order of the other callbacks is under test.
        Assert.Equal(["Piece.Create", "Piece.Enable", "Glow.Create", "Glow.Enable", "Piece.Start", "Glow.Start", "Piece.Update", "Glow.Update"],
            journal.Where(e => !e.EndsWith(".Physics", StringComparison.Ordinal)));
        Assert.False(template.IsLive);
        Assert.All(template.GetComponentsInChildrenList<Recorder>(), r => Assert.False(r.IsActiveAndEnabled));
    }

    [Fact]
    public void A_clone_of_a_live_object_keeps_references_to_objects_outside_the_tree()
    {
        using var test = new Driftwater.Engine.Hosting.TestHost();
        var outside = test.CreateObject("Outside");
        var parent = test.CreateObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var original = test.CreateObject("Original", parent);
        original.Transform.LocalPosition = new Vector3(1, 0, 0);
        var inner = test.CreateObject("Inner", original).AddComponent<Marker>();
        var probe = original.AddComponent<Probe>();
        // Points outside the tree being cloned, whereas the marker set next lies on a child inside
        // it. The two fields therefore have to be treated differently by the same clone.
        probe.target = outside;
        probe.marker = inner;
        probe.callback = () => { };
        probe.NotAuthored = 7;

        // Passing a component clones its whole object and returns the matching component of the
        // copy.
        var copy = test.Host.Instantiate(probe);

        Assert.NotSame(probe, copy);
        Assert.Same(outside, copy.target);
        Assert.Same(copy.SceneObject.Transform.Children[0].SceneObject.GetComponent<Marker>(), copy.marker);
        Assert.Null(copy.SceneObject.Transform.Parent);
        // The copy has no parent, so its own position must make up for it: 10 from the parent plus
        // the local 1 gives 11.
        Assert.Equal(new Vector3(11, 0, 0), copy.Transform.Position); // the original's world placement
        Assert.Null(copy.callback); // not authored by files: the constructor's value
        Assert.Equal(42, copy.NotAuthored);
    }

    [Fact]
    public void A_clone_placed_by_instantiate_is_there_before_its_behaviours_hear_of_it_and_never_at_the_original()
    {
        using var test = new Driftwater.Engine.Hosting.TestHost();
        var host = test.Host;
        var volume = test.CreateObject("volume").AddComponent<Driftwater.Engine.Physics.BoxCollider>();
        // The trigger stays at the origin, and its Listener would write to the journal if a body
        // touched it.
        volume.IsTrigger = true;
        var journal = new List<string>();
        volume.SceneObject.AddComponent<Driftwater.Engine.Tests.Physics.Listener>().Journal = journal;

        // The template sits inside the volume; the clone goes far from it.
        var template = new SceneObject(host, "coin");
        template.AddComponent<Driftwater.Engine.Physics.BoxCollider>();
        template.AddComponent<Driftwater.Engine.Physics.PhysicsBody>().UseGravity = false;
        var seen = template.AddComponent<PlaceProbe>();
        var place = new Vector3(20, 0, 0);
        var rotation = Quaternion.CreateFromYawPitchRoll(1f, 0, 0);

        var clone = host.Instantiate(template, place, rotation);
        // Gives physics several frames in which to report a touch, had the clone been at the
        // template's position even briefly.
        test.Frames(3);

        Assert.Equal(place, clone.GetComponent<PlaceProbe>()!.AtEnable);
        // A quaternion and its negation describe the same rotation, hence the absolute value of
        // the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, clone.Transform.Rotation)) > 0.9999f);
        Assert.Empty(journal);
        // Still null because OnEnable did not run on the template.
        Assert.Null(seen.AtEnable);
    }

    /// <summary>
    /// Remembers the position seen in OnEnable; null means that the callback has not run, which no
    /// real position could express.
    /// </summary>
    private sealed class PlaceProbe : Behaviour
    {
        public Vector3? AtEnable { get; private set; }

        protected internal override void OnEnable() => AtEnable = Transform.Position;
    }

    /// <summary>
    /// Piece names Other, Tuning and beep, so all three must exist for it to load. The caller owns
    /// the returned folder and disposes it.
    /// </summary>
    private static ContentFolder Folder()
    {
        var content = new ContentFolder();
        content.Write("Prefab/Piece.json", Piece);
        content.Write("Prefab/Other.json", """{ "objects": [ { "name": "Other" } ] }""");
        content.Write("Datas/Tuning.json", "{}");
        content.Write("Sounds/beep.txt", "beep");
        return content;
    }
}

internal static class ComponentLists
{
    /// <summary>
    /// Includes inactive objects because a template is not active in its hierarchy, so its
    /// recorders would otherwise be left out.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this SceneObject obj) where T : class
    {
        var list = new List<T>();
        obj.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
