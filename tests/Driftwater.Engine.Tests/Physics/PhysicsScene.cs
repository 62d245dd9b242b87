/*
 * Shared groundwork for the physics tests: a host with a seed, short ways to add boxes, and a
 * Listener component that records trigger and contact callbacks. A test creates the scene in a
 * using block, adds objects, attaches listeners before stepping, runs Steps and then reads the
 * recorded lists. Everything lives in the one TestHost, which is released with the scene.
 */
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Physics;

namespace Driftwater.Engine.Tests.Physics;

/// <summary>Small scenes built in code: boxes with and without bodies, trigger volumes, listeners.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(ulong seed = 1)
    {
        // The default seed is fixed, so tests that give none still draw the same random numbers on
        // each run.
        Test = new TestHost(new HostOptions { InMemoryPreferences = true, LogToConsole = false, Seed = seed });
    }

    public TestHost Test { get; }

    public Host Host => Test.Host;

    public PhysicsWorld World => Host.Physics;

    /// <summary>A box with a dynamic body (no gravity, no damping unless asked).</summary>
    public PhysicsBody Body(string name, Vector3 position, float mass = 1f, bool gravity = false, Vector3? size = null)
    {
        var obj = Host.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        body.UseGravity = gravity;
        // Damping is cleared so that a set velocity stays as it is and expected distances are
        // plain speed times time.
        body.LinearDamping = 0;
        body.AngularDamping = 0;
        return body;
    }

    /// <summary>A static box collider (a trigger volume with <paramref name="trigger"/>).</summary>
    public BoxCollider Box(string name, Vector3 position, Vector3? size = null, bool trigger = false)
    {
        var obj = Host.CreateObject(name);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// Pass the same list to several listeners to record the order of callbacks across objects;
    /// without one, each listener keeps its own. Contacts is kept per listener either way.
    /// </summary>
    public Listener Listen(SceneObject obj, List<string>? journal = null)
    {
        var listener = obj.AddComponent<Listener>();
        if (journal is not null)
        {
            listener.Journal = journal;
        }

        return listener;
    }

    /// <summary>
    /// Counts frames, which equal physics steps only while the fixed step is left alone; a test
    /// that changes FixedDelta should run by Test.Seconds instead.
    /// </summary>
    public void Steps(int count) => Test.Frames(count);

    public void Dispose() => Test.Dispose();
}

/// <summary>Writes the physics reports its object receives as "owner:kind:other collider's object".</summary>
internal sealed class Listener : Behaviour
{
    public List<string> Journal { get; set; } = [];

    /// <summary>
    /// Keeps the details that the text journal leaves out, one entry per callback. Body is null
    /// when the other collider belongs to no body.
    /// </summary>
    public List<(Vector3 RelativeVelocity, Vector3 Normal, PhysicsBody? Body, Collider Other, Collider Self, int Points)> Contacts { get; } = [];

    protected internal override void OnTriggerEnter(Collider other) => Journal.Add($"{SceneObject.Name}:enter:{other.SceneObject.Name}");

    protected internal override void OnTriggerStay(Collider other) => Journal.Add($"{SceneObject.Name}:stay:{other.SceneObject.Name}");

    protected internal override void OnTriggerExit(Collider other) => Journal.Add($"{SceneObject.Name}:exit:{other.SceneObject.Name}");

    protected internal override void OnContact(Contact contact)
    {
        Journal.Add($"{SceneObject.Name}:contact:{contact.Collider.SceneObject.Name}");
        // Collider is the other side's and ThisCollider the receiving side's; swapping them would
        // turn round what the tests read as Other and Self.
        Contacts.Add((contact.RelativeVelocity, contact.Normal, contact.Body, contact.Collider, contact.ThisCollider, contact.PointCount));
    }
}
