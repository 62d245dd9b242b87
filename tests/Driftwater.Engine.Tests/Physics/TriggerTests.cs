/*
 * Moves bodies, volumes and colliders in and out of one another and checks the enter, stay and
 * exit reports of triggers. Most scenarios write "receiver:event:other" lines into a journal, and
 * one journal shared by several listeners also shows the order between them; where the exact
 * collider matters, ColliderWatcher keeps the references and counts instead. A pair is expected to
 * give one enter, then one stay in every later step while it overlaps, and one exit with no stay
 * in the same step. Journals are cleared between phases so that an assertion sees just the steps
 * it is about.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;

namespace Driftwater.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Ways to build the moving side. The last one makes both colliders triggers, and that pair
    /// must report just as a trigger against a solid collider does.
    /// </summary>
    public enum Mover
    {
        Dynamic,
        Kinematic,
        DynamicWithTriggerCollider,
    }

    [Theory]
    [InlineData(Mover.Dynamic)]
    [InlineData(Mover.Kinematic)]
    [InlineData(Mover.DynamicWithTriggerCollider)]
    public void A_body_crossing_a_volume_enters_once_stays_every_step_and_exits_once_on_both_sides(Mover mover)
    {
        using var scene = new PhysicsScene();
        var journal = new List<string>();
        var volume = scene.Box("water", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        scene.Listen(volume.SceneObject, journal);
        var body = scene.Body("box", new Vector3(-3, 0, 0));
        // The three cases differ in these two flags alone; start, size and velocity are the same,
        // so one set of expected steps fits them all.
        body.IsKinematic = mover == Mover.Kinematic;
        body.GetComponent<BoxCollider>()!.IsTrigger = mover == Mover.DynamicWithTriggerCollider;
        scene.Listen(body.SceneObject, journal);
        body.Velocity = new Vector3(6, 0, 0);

        // 0.1 m per step: the box (1 wide) overlaps the volume (2 wide) while its centre is within 1.5 of 0.
        var perStep = new List<List<string>>();
        for (var i = 0; i < 70; i++)
        {
            // The journal is one reused list: it is emptied before the step and copied after it,
            // otherwise all entries of perStep would show the same content.
            journal.Clear();
            scene.Steps(1);
            perStep.Add([.. journal]);
        }

        var all = perStep.SelectMany(s => s).ToList();
        Assert.Equal(1, all.Count(e => e == "water:enter:box"));
        Assert.Equal(1, all.Count(e => e == "box:enter:water"));
        Assert.Equal(1, all.Count(e => e == "water:exit:box"));
        Assert.Equal(1, all.Count(e => e == "box:exit:water"));

        var enterStep = perStep.FindIndex(s => s.Contains("water:enter:box"));
        var exitStep = perStep.FindIndex(s => s.Contains("water:exit:box"));
        // From x = −3 the centre reaches −1.5 after 15 steps, which is index 14; the range allows
        // for a step or so of rounding and contact margin.
        Assert.InRange(enterStep, 13, 16);
        // The centre travels from −1.5 to 1.5, which is 3 m or 30 steps.
        Assert.InRange(exitStep - enterStep, 29, 32);
        for (var i = enterStep + 1; i < exitStep; i++)
        {
            // An exact list, so a doubled or missing stay fails, and so does a change of order:
            // the volume hears it before the body.
            Assert.Equal(["water:stay:box", "box:stay:water"], perStep[i]);
        }

        Assert.DoesNotContain(perStep[exitStep], e => e.Contains(":stay:"));
        Assert.All(perStep.Skip(exitStep + 1), s => Assert.Empty(s));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wall_switched_between_solid_and_trigger_at_run_time_blocks_only_while_solid(bool solidAtFirst)
    {
        using var scene = new PhysicsScene();
        var journal = new List<string>();
        // The wall starts as the opposite of what it is switched to: solidAtFirst gives a solid
        // wall that becomes a trigger, and false gives the reverse.
        var wall = scene.Box("wall", Vector3.Zero, new Vector3(2, 2, 2), trigger: !solidAtFirst);
        var body = scene.Body("box", new Vector3(-3, 0, 0));
        var listener = scene.Listen(body.SceneObject, journal);
        body.Velocity = new Vector3(6, 0, 0);
        scene.Steps(5);

        // The switch comes while the box is still short of the wall (touching from x = −1.5).
        wall.IsTrigger = solidAtFirst;
        // After 5 steps the box is at x = −2.5. Unhindered, 60 more bring it to 3.5, well past 1.5
        // where it leaves the wall, so the exit falls inside the run.
        scene.Steps(60);

        var x = body.Transform.Position.X;
        if (solidAtFirst)
        {
            Assert.True(x > 1.5f, $"the box should have passed through the trigger, x = {x}");
            Assert.Empty(listener.Contacts);
            Assert.Contains("box:enter:wall", journal);
            Assert.Contains("box:exit:wall", journal);
        }
        else
        {
            // The box should stop with its centre near −1.5, its face against the wall's face at
            // −1; the limit leaves 0.1 for penetration.
            Assert.True(x < -1.4f, $"the box should have been stopped by the solid wall, x = {x}");
            Assert.NotEmpty(listener.Contacts);
            // The journal is not empty here because solid contacts are written to it as well, so
            // the check looks for trigger entries alone.
            Assert.DoesNotContain(journal, e => e.Contains(":enter:"));
        }
    }

    [Fact]
    public void A_collider_on_a_child_is_reported_with_that_collider_and_to_the_body_object_too()
    {
        using var scene = new PhysicsScene();
        var journal = new List<string>();
        var volume = scene.Box("water", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var watcher = volume.SceneObject.AddComponent<ColliderWatcher>();

        var root = scene.Host.CreateObject("raft");
        // The root's offset and the child's cancel out, which puts the hull at the origin, in the
        // middle of the volume.
        root.Transform.Position = new Vector3(0, 0, 0.5f);
        var child = scene.Host.CreateObject("hull", root);
        child.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        var hull = child.AddComponent<BoxCollider>();
        // The reverse order of adding: the collider is there first, and the body added to its
        // parent afterwards has to take it over.
        var body = root.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        scene.Listen(root, journal);
        scene.Listen(child, journal);

        scene.Steps(2);

        // The volume hears of the hull once, although two objects on the other side are told about
        // the meeting.
        Assert.Same(hull, Assert.Single(watcher.Entered));
        Assert.Same(body, hull.AttachedBody);
        Assert.Contains("raft:enter:water", journal);
        Assert.Contains("hull:enter:water", journal);
    }

    [Fact]
    public void Each_collider_of_one_body_is_reported_on_its_own()
    {
        using var scene = new PhysicsScene();
        var volume = scene.Box("water", Vector3.Zero, new Vector3(6, 2, 2), trigger: true);
        var watcher = volume.SceneObject.AddComponent<ColliderWatcher>();
        var body = scene.Body("log", Vector3.Zero);
        var second = body.SceneObject.AddComponent<SphereCollider>();
        // Sits at x = 2, inside the volume's span of −3 to 3 but apart from the box collider at
        // the origin.
        second.Center = new Vector3(2, 0, 0);

        scene.Steps(3);

        Assert.Equal(2, watcher.Entered.Count);
        Assert.Contains(body.GetComponent<BoxCollider>()!, watcher.Entered);
        Assert.Contains(second, watcher.Entered);
        // Both colliders enter in the first of the three steps and stay in the other two: 2
        // colliders × 2 steps = 4.
        Assert.Equal(2 * 2, watcher.Stays);
        Assert.All(watcher.Entered, c => Assert.Same(body, c.AttachedBody));
    }

    /// <summary>
    /// Sizes and centres change on live colliders. The new overlaps must be found, and a pair that
    /// still overlaps after a change must go on without a second enter.
    /// </summary>
    [Fact]
    public void Resizing_and_recentring_colliders_at_run_time_changes_what_they_meet_and_keeps_their_reports()
    {
        using var scene = new PhysicsScene();
        var volume = scene.Box("water", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var watcher = volume.SceneObject.AddComponent<ColliderWatcher>();
        var log = scene.Body("log", new Vector3(0, 0, 5));
        var hull = log.GetComponent<BoxCollider>()!;
        hull.Center = new Vector3(0.5f, 0, 0); // an offset shape from here on
        var buoy = scene.Body("buoy", new Vector3(6, 0, 0)); // a centred shape
        scene.Steps(2);
        Assert.Empty(watcher.Entered);

        // The half width becomes 7, which covers the buoy's span of 5.5 to 6.5.
        volume.Size = new Vector3(14, 2, 2); // reaches the buoy
        hull.Size = new Vector3(1, 1, 7); // reaches into the volume
        // The log stands at z = 5, so its hull is now centred on z = 4 and spans 0.5 to 7.5; the
        // volume ends at z = 1.
        hull.Center = new Vector3(0, 0, -1); // (the offset changes, the layout does not)
        scene.Steps(2);
        // Both enter at about the same time, so they are sorted by name to keep the comparison
        // free of report order: buoy, then log.
        Assert.Equal([buoy.GetComponent<BoxCollider>()!, hull], watcher.Entered.OrderBy(c => c.SceneObject.Name));

        buoy.GetComponent<BoxCollider>()!.Size = new Vector3(0.2f, 0.2f, 0.2f); // shrinks out of it again
        // The half width is now 5.75 and the buoy begins at 5.9. Both changes are needed: at its
        // old size the buoy would still reach in from 5.5.
        volume.Size = new Vector3(11.5f, 2, 2);
        scene.Steps(2);
        Assert.Equal(1, watcher.Exits);
        // Still two: resizing the volume did not make the hull, which never left, enter again.
        Assert.Equal(2, watcher.Entered.Count);
    }

    /// <summary>
    /// Ways a collider can stop overlapping without being carried out by its velocity; each has to
    /// end the pair with a proper exit.
    /// </summary>
    public enum Removal
    {
        DeactivateObject,
        DestroyObject,
        DisableCollider,
        MoveAwayByCode,
    }

    [Theory]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.MoveAwayByCode)]
    public void A_collider_that_goes_away_exits_once_and_stays_no_more(Removal removal)
    {
        using var scene = new PhysicsScene();
        var journal = new List<string>();
        var volume = scene.Box("water", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        scene.Listen(volume.SceneObject, journal);
        var body = scene.Body("coin", Vector3.Zero);
        scene.Steps(3);
        // The pair is checked to be running normally first, so that what follows is due to the
        // removal.
        Assert.Equal(["water:enter:coin", "water:stay:coin", "water:stay:coin"], journal);

        journal.Clear();
        switch (removal)
        {
            case Removal.DeactivateObject:
                body.SceneObject.SetActive(false);
                break;
            case Removal.DestroyObject:
                body.SceneObject.Destroy();
                break;
            case Removal.DisableCollider:
                body.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case Removal.MoveAwayByCode:
                body.Transform.Position = new Vector3(0, -100, 0);
                break;
        }

        // More steps than the exit needs, so that a second exit or a late stay would show up in
        // the journal.
        scene.Steps(5);

        // A destruction takes effect at the end of its frame, so that frame's step still sees a stay.
        var expected = removal == Removal.DestroyObject
            ? new[] { "water:stay:coin", "water:exit:coin" }
            : ["water:exit:coin"];
        Assert.Equal(expected, journal);
    }

    /// <summary>
    /// Follows one pair through sleep, a switch to kinematic and back, waking and leaving. The stay
    /// count must go up by one in each step, and none of the switches may end or restart the pair.
    /// </summary>
    [Fact]
    public void A_parked_sleeping_body_inside_a_volume_keeps_its_pair_and_stays_every_step()
    {
        using var scene = new PhysicsScene();
        var volume = scene.Box("water", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var watcher = volume.SceneObject.AddComponent<ColliderWatcher>();
        var body = scene.Body("coin", Vector3.Zero);
        scene.Steps(2);
        // Put to sleep first and made kinematic afterwards; the body must still be asleep after
        // both and the steps that follow.
        body.Sleep();
        body.IsKinematic = true;
        scene.Steps(2);

        // Neither side moves: the pair is not tested again, yet it stays in every step.
        Assert.True(body.IsSleeping);
        // The count so far is taken as a baseline, so the checks below do not depend on how many
        // stays the set-up produced.
        var stays = watcher.Stays;
        scene.Steps(30);
        Assert.Equal(stays + 30, watcher.Stays);
        Assert.Equal(0, watcher.Exits);

        body.IsKinematic = false;
        body.WakeUp();
        scene.Steps(3);
        // 30 stays while parked plus 3 after waking. A restart of the pair would cost a stay and
        // add a second enter.
        Assert.Equal(stays + 33, watcher.Stays);
        Assert.Single(watcher.Entered);

        // Woken and carried out, it leaves.
        body.Transform.Position = new Vector3(20, 0, 0);
        scene.Steps(2);
        Assert.Equal(1, watcher.Exits);
    }

    /// <summary>
    /// The moving side here is a volume without a body, repositioned through its transform, while
    /// the body it meets is asleep.
    /// </summary>
    [Fact]
    public void A_volume_moved_by_code_meets_a_resting_body_and_leaves_it()
    {
        using var scene = new PhysicsScene();
        var journal = new List<string>();
        var body = scene.Body("coin", Vector3.Zero);
        body.Sleep();
        var volume = scene.Box("whirlpool", new Vector3(10, 0, 0), new Vector3(2, 2, 2), trigger: true);
        scene.Listen(volume.SceneObject, journal);
        scene.Steps(2);
        Assert.Empty(journal);

        // The volume jumps to a span of −0.5 to 1.5, which overlaps the coin's −0.5 to 0.5.
        volume.Transform.Position = new Vector3(0.5f, 0, 0);
        scene.Steps(3);
        // Neither side moves after the volume's jump: the pair holds and stays in every step.
        Assert.True(body.IsSleeping);
        Assert.Equal(["whirlpool:enter:coin", "whirlpool:stay:coin", "whirlpool:stay:coin"], journal);

        journal.Clear();
        volume.Transform.Position = new Vector3(10, 0, 0);
        scene.Steps(2);
        // The sleeping coin does not move, so the exit has to come from the volume's own move.
        Assert.Equal(["whirlpool:exit:coin"], journal);
    }

    /// <summary>
    /// Ways to place resting volumes. The single ones put the same box in the same place by
    /// different means, so the expected steps stay the same.
    /// </summary>
    public enum Volumes
    {
        Centred,
        Offset,
        OffsetOnATurnedObject,
        TwoOverlapping,
        BesideOneOfAnotherLayer,
    }

    /// <summary>
    /// A body moving at 0.1 m a step along x through resting volumes whose boxes span x ∈ [4, 6] ("a") and,
    /// for two of them, [4.5, 6.5] ("b"): each is entered when the body (1 wide) first reaches it and left when
    /// it has passed, whichever way the volume is built (centred, moved off its object, on a turned object,
    /// beside another volume or beside one of a layer the body does not meet).
    /// </summary>
    [Theory]
    [InlineData(Volumes.Centred)]
    [InlineData(Volumes.Offset)]
    [InlineData(Volumes.OffsetOnATurnedObject)]
    [InlineData(Volumes.TwoOverlapping)]
    [InlineData(Volumes.BesideOneOfAnotherLayer)]
    public void Resting_volumes_of_every_build_are_entered_and_left_where_their_boxes_are(Volumes volumes)
    {
        using var scene = new PhysicsScene();
        var journal = new List<string>();
        var a = scene.Box("a", volumes == Volumes.Centred ? new Vector3(5, 0, 0) : Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        if (volumes != Volumes.Centred)
        {
            // The object stays at the origin and the collider's centre carries the box to x = 5,
            // so an engine that went by the object's position would report far too early.
            a.Center = new Vector3(5, 0, 0);
        }

        if (volumes == Volumes.OffsetOnATurnedObject)
        {
            // A quarter turn about x leaves the offset along x and the box where it was, but turned.
            a.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        }

        scene.Listen(a.SceneObject, journal);
        // The 1 m body touches "a" when its centre is at 4 − 0.5 = 3.5, step 35, and leaves it at
        // 6 + 0.5 = 6.5, step 65.
        var expected = new Dictionary<string, (int Enter, int Exit)> { ["a"] = (35, 65) };
        if (volumes == Volumes.TwoOverlapping)
        {
            var b = scene.Box("b", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            b.Center = new Vector3(5.5f, 0, 0);
            scene.Listen(b.SceneObject, journal);
            // Half a metre further on than "a": touching at 4.0 and leaving at 7.0, so for a while
            // both volumes hold the body at once.
            expected["b"] = (40, 70);
        }
        else if (volumes == Volumes.BesideOneOfAnotherLayer)
        {
            scene.World.Layers.SetName(8, "Ghost");
            scene.World.Layers.SetCollision(0, 8, false);
            // Spans 3 to 7 and encloses "a". If the layers did meet, the body would enter it
            // around step 25, ahead of "a".
            var ghost = scene.Box("ghost", new Vector3(5, 0, 0), new Vector3(4, 4, 4), trigger: true);
            ghost.SceneObject.Layer = 8;
            scene.Listen(ghost.SceneObject, journal);
        }

        var body = scene.Body("box", Vector3.Zero);
        body.Velocity = new Vector3(6, 0, 0);
        var perStep = new List<List<string>>();
        for (var i = 0; i < 90; i++)
        {
            journal.Clear();
            scene.Steps(1);
            perStep.Add([.. journal.Where(e => !e.StartsWith("box:", StringComparison.Ordinal))]);
        }

        Assert.DoesNotContain(perStep.SelectMany(s => s), e => e.StartsWith("ghost:", StringComparison.Ordinal));
        foreach (var (name, (enter, exit)) in expected)
        {
            var entered = perStep.FindIndex(s => s.Contains($"{name}:enter:box"));
            var left = perStep.FindIndex(s => s.Contains($"{name}:exit:box"));
            // Two steps either way absorb the zero-based index, rounding and contact margin.
            Assert.InRange(entered, enter - 2, enter + 2);
            Assert.InRange(left, exit - 2, exit + 2);
            Assert.Equal(1, perStep.Sum(s => s.Count(e => e == $"{name}:enter:box")));
            Assert.Equal(1, perStep.Sum(s => s.Count(e => e == $"{name}:exit:box")));
            for (var i = entered + 1; i < left; i++)
            {
                // Looks for the one line instead of comparing the whole step, because two
                // overlapping volumes write into the same step.
                Assert.Contains($"{name}:stay:box", perStep[i]);
            }
        }
    }

    [Fact]
    public void Listeners_added_and_removed_while_a_pair_stays_hear_exactly_the_steps_they_are_there_for()
    {
        using var scene = new PhysicsScene();
        var volume = scene.Box("water", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var coin = scene.Body("coin", Vector3.Zero);
        scene.Steps(2);

        // The volume's object had no behaviour at all until now.
        var late = scene.Listen(volume.SceneObject);
        scene.Steps(2);
        // The pair began before this listener existed; it gets the stays from then on and no enter
        // made up for it.
        Assert.Equal(["water:stay:coin", "water:stay:coin"], late.Journal);

        // A destroyed component goes at the end of the frame: it hears that frame's stay and no more.
        var second = scene.Listen(coin.SceneObject);
        late.Destroy();
        scene.Steps(3);
        // Two stays from before and one from the frame in which it was destroyed.
        Assert.Equal(3, late.Journal.Count);
        Assert.Equal(["coin:stay:water", "coin:stay:water", "coin:stay:water"], second.Journal);
    }

    [Fact]
    public void Layers_that_do_not_collide_do_not_meet_in_triggers()
    {
        using var scene = new PhysicsScene();
        scene.World.Layers.SetName(8, "Ghost");
        scene.World.Layers.SetCollision(0, 8, false);
        var volume = scene.Box("water", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var watcher = volume.SceneObject.AddComponent<ColliderWatcher>();
        var ghost = scene.Body("ghost", Vector3.Zero);
        ghost.SceneObject.Layer = 8;
        // A body on the default layer in the same volume serves as the control: it shows that the
        // volume reports at all, so the ghost's absence means something.
        scene.Body("coin", new Vector3(1, 0, 0));

        scene.Steps(3);

        Assert.Equal("coin", Assert.Single(watcher.Entered).SceneObject.Name);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_hear_the_report()
    {
        using var scene = new PhysicsScene();
        var volume = scene.Box("water", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        // Shares its object with the watcher, so an exception that escaped the dispatch could keep
        // the watcher from hearing the enter.
        volume.SceneObject.AddComponent<Thrower>();
        var watcher = volume.SceneObject.AddComponent<ColliderWatcher>();
        scene.Body("coin", Vector3.Zero);

        scene.Steps(1);

        Assert.Single(watcher.Entered);
        // The failure must not vanish either: the exception's message has to turn up in the host's
        // log.
        Assert.Contains(scene.Host.Log.Recent, e => e.Message.Contains("boom"));
    }

    /// <summary>
    /// Keeps the collider references, which the journal's name strings cannot tell apart when one
    /// object carries several colliders. Stays and Exits are totals over all colliders, so two
    /// overlapping ones add two stays per step.
    /// </summary>
    private sealed class ColliderWatcher : Behaviour
    {
        public List<Collider> Entered { get; } = [];

        public int Stays { get; private set; }

        public int Exits { get; private set; }

        protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other);

        protected internal override void OnTriggerStay(Collider other) => Stays++;

        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>
    /// Throws on enter and leaves the other callbacks alone, so one step is enough to provoke the
    /// failure.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
