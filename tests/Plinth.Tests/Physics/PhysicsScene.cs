/*
 * Sets up a headless engine for a physics test, offers short ways to place boxes, spheres and
 * bodies in it, and records contacts. A test creates the scene, places its objects, calls Run to
 * let frames pass and disposes the scene at the end. ContactLog components write to their own
 * lists and also to one static journal, which a new scene empties.
 */
using System.Numerics;
using Plinth.Platform;

namespace Plinth.Tests.Physics;

/// <summary>A headless engine with helpers to place colliders and bodies, for the physics tests.</summary>
public sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// The default frame of 0.02 s lets tests count time in frames: Run(50) is one second.
    /// </summary>
    public PhysicsScene(float frameDelta = 1f / 50f)
    {
        // The journal is static and outlives a scene, so entries from an earlier one would
        // otherwise be mixed into this one's.
        ContactLog.Journal.Clear();
        Host = new HeadlessHost(frameDelta);
        Host.Start();
    }

    public HeadlessHost Host { get; }
    public EngineRuntime Runtime => Host.Runtime;
    public PhysicsWorld World => PhysicsWorld.Of(Host.Runtime);
    public IEnumerable<string> Errors => Host.Console.Errors;

    public Entity Entity(string name, Vector3 position, int layer = 0)
    {
        var e = Runtime.CreateEntity(name);
        e.Layer = layer;
        e.Transform.Position = position;
        return e;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var c = Entity(name, position, layer).AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        var c = Entity(name, position, layer).AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Takes the collider's component and adds the body to the same entity, so the body owns that
    /// shape.
    /// </summary>
    public static Rigidbody Body(Component collider, float mass = 1f, bool kinematic = false, bool gravity = true)
    {
        var r = collider.Entity.AddComponent<Rigidbody>();
        r.Mass = mass;
        r.IsKinematic = kinematic;
        r.UseGravity = gravity;
        return r;
    }

    public void Run(int frames) => Host.Run(frames);

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the contact hooks its entity receives, as "entity.hook:other".</summary>
public sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Shared by the logs of all entities, so it keeps the order of events between entities, which
    /// the lists per instance cannot show.
    /// </summary>
    public static readonly List<string> Journal = new();
    public readonly List<ContactReport> Reports = new();
    public readonly List<string> Entered = new();
    public readonly List<string> Left = new();

    protected internal override void OnTriggerEntered(TriggerReport trigger)
    {
        // Stores the name and not the entity, so the entry does not depend on the other entity
        // still existing later.
        Entered.Add(trigger.Other.Name);
        Journal.Add($"{Name}.entered:{trigger.Other.Name}");
    }

    protected internal override void OnTriggerLeft(TriggerReport trigger)
    {
        Left.Add(trigger.Other.Name);
        Journal.Add($"{Name}.left:{trigger.Other.Name}");
    }

    protected internal override void OnCollisionEntered(ContactReport contact)
    {
        Reports.Add(contact);
        Journal.Add($"{Name}.collision:{contact.Other.Name}");
    }
}
