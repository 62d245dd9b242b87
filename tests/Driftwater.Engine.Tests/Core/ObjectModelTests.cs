/*
 * Covers two separate areas: the object tree (activation, enabling, component lookup, attaching a
 * detached tree) and the seeded random generator. The tree tests build objects on a TestHost, and
 * those that check callbacks read a Recorder journal, which has to be set before the components
 * are added. Activation callbacks are expected inside the call that causes them, so most of these
 * tests run no frame. The generator tests need no host and compare two generators built from the
 * same seed.
 */
using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Tests.Core;

public class ObjectModelTests
{
    [Fact]
    public void Activation_cascades_and_creation_happens_once_when_first_active()
    {
        using var test = new TestHost();
        var journal = Recorder.UseJournal([]);
        var parent = test.CreateObject("P");
        parent.SetActive(false);
        var child = test.CreateObject("C", parent);
        child.AddComponent<Recorder>();
        Assert.Empty(journal); // not active in the hierarchy yet: no creation

        // The first activation gives Create and Enable, the next two calls Disable and then Enable
        // without a second Create, and deactivating the child gives the last Disable.
        parent.SetActive(true);
        parent.SetActive(false);
        parent.SetActive(true);
        child.SetActive(false);
        parent.SetActive(false); // child already inactive: nothing more

        Assert.Equal(["C.Create", "C.Enable", "C.Disable", "C.Enable", "C.Disable"], journal);
    }

    [Fact]
    public void Enabling_and_disabling_a_behaviour_calls_enable_and_disable()
    {
        using var test = new TestHost();
        var journal = Recorder.UseJournal([]);
        var r = test.CreateObject("R").AddComponent<Recorder>();
        // Uses up the start and the first update, so the cleared journal afterwards holds only
        // what the toggling causes.
        test.Frame();
        journal.Clear();

        r.Enabled = false;
        // Adds nothing to the journal while disabled. The frame after enabling adds one physics
        // step and one update but no second Start.
        test.Frame();
        r.Enabled = true;
        test.Frame();

        Assert.Equal(["R.Disable", "R.Enable", "R.Physics", "R.Update"], journal);
    }

    [Fact]
    public void Components_are_found_on_the_object_its_ancestors_and_its_children()
    {
        using var test = new TestHost();
        var root = test.CreateObject("root");
        var mid = test.CreateObject("mid", root);
        var leaf = test.CreateObject("leaf", mid);
        var atRoot = root.AddComponent<Recorder>();
        var atLeaf = leaf.AddComponent<Recorder>();

        // The object mid has no Recorder of its own, so the search climbs to root; leaf has one,
        // so the search stops where it began.
        Assert.Same(atRoot, mid.GetComponentInParent<Recorder>());
        Assert.Same(atLeaf, leaf.GetComponentInParent<Recorder>());
        Assert.Same(atLeaf, mid.GetComponentInChildren<Recorder>());
        Assert.Null(mid.GetComponent<Recorder>());

        leaf.SetActive(false);
        Assert.Null(mid.GetComponentInChildren<Recorder>());
        Assert.Same(atLeaf, mid.GetComponentInChildren<Recorder>(includeInactive: true));
    }

    [Fact]
    public void A_detached_tree_parented_under_a_live_object_comes_alive_inside_the_call()
    {
        using var test = new TestHost();
        var journal = Recorder.UseJournal([]);
        // Built with the constructor instead of through the host, so it belongs to no scene and
        // adding a component triggers no callback yet.
        var detached = new Driftwater.Engine.Core.SceneObject(test.Host, "D");
        detached.AddComponent<Recorder>();
        Assert.Empty(journal);

        var live = test.CreateObject("L");
        detached.Transform.SetParent(live.Transform);
        Assert.Equal(["D.Create", "D.Enable"], journal);
        Assert.Same(test.Host.Scenes.Current, detached.Scene);
    }

    [Fact]
    public void Random_numbers_follow_the_seed_and_respect_their_ranges()
    {
        var a = new Driftwater.Engine.Core.Rng(42);
        var b = new Driftwater.Engine.Core.Rng(42);
        for (var i = 0; i < 1000; i++)
        {
            // Integer ranges exclude the upper bound, so Range(3, 7) yields 3 to 6. Both
            // generators must make the same draws in the same order, or their sequences drift
            // apart.
            var n = a.Range(3, 7);
            Assert.Equal(n, b.Range(3, 7));
            Assert.InRange(n, 3, 6);
            var f = a.Range(-1f, 1f);
            Assert.Equal(f, b.Range(-1f, 1f));
            Assert.InRange(f, -1f, 1f);
        }

        Assert.NotEqual(new Driftwater.Engine.Core.Rng(1).NextUInt(), new Driftwater.Engine.Core.Rng(2).NextUInt());
        Assert.Equal(5, a.Range(5, 5));
    }

    [Fact]
    public void Queued_draws_come_first_in_order_and_the_seeded_sequence_then_resumes_unchanged()
    {
        var plain = new Driftwater.Engine.Core.Rng(7);
        var queued = new Driftwater.Engine.Core.Rng(7);
        queued.QueueValues(0.5f, 1f, 0f, 1f, 0.25f);

        Assert.Equal(0.5f, queued.Value);
        Assert.Equal(3f, queued.Range(1f, 3f));
        Assert.Equal(10, queued.Range(10, 20));
        Assert.Equal(19, queued.Range(10, 20)); // 1 maps onto the last integer, never onto max
        Assert.Equal(5, queued.Range(5, 5)); // an empty range draws nothing: 0.25 stays queued
        // The queued 0.25 lands 2.5 into the ten integers from 10, which is cut down to 12.
        Assert.Equal(12, queued.Range(10, 20));
        // The queue is empty now. Matching the untouched generator from its first value shows that
        // queued draws do not advance the seeded sequence.
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(plain.Value, queued.Value);
        }

        Assert.Throws<ArgumentOutOfRangeException>(() => queued.QueueValues(1.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => queued.QueueValues(float.NaN));
        // Reseeding drops what is still queued; otherwise 0.75 would come out here instead of the
        // seed's first value.
        queued.QueueValues(0.75f);
        queued.Reseed(7);
        Assert.Equal(new Driftwater.Engine.Core.Rng(7).Value, queued.Value);
    }
}
