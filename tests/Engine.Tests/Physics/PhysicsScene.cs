/*
 * Builds the shared test bed for the physics tests: a fresh runtime, its physics world, and
 * helpers that create bodies and advance time. Objects are created without a runtime argument, so
 * a scene has to be constructed before them. Time moves only through Runtime.Tick in steps of 0.02
 * s. A ContactLog added to an object records its callbacks as strings during those ticks, and
 * tests count them by prefix afterwards.
 */
using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.Physics;

/// <summary>A runtime with a physics world and helpers to build bodies and run whole fixed steps.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene()
    {
        Runtime = new Runtime();
        World = PhysicsWorld.Get(Runtime);
    }

    public Runtime Runtime { get; }
    public PhysicsWorld World { get; }

    /// <summary>Static ground whose top face is at <paramref name="top"/>.</summary>
    public BoxCollider Ground(float top = 0f, float size = 200f)
    {
        var go = new GameObject("ground");
        // The box is 1 m thick and centred on its position, so its centre lies half a metre under
        // the requested top: top 0 gives y = -0.5.
        go.Transform.Position = new Vector3(0, top - 0.5f, 0);
        var c = go.AddComponent<BoxCollider>();
        c.Size = new Vector3(size, 1f, size);
        return c;
    }

    public Rigidbody Box(Vector3 position, Vector3 size, float mass = 1f, string name = "box")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public Rigidbody Sphere(Vector3 position, float radius, float mass = 1f, string name = "ball")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public void Run(float seconds)
    {
        // Rounding keeps a quotient that lands just under a whole number from losing a step; 2.4 s
        // gives 120 ticks.
        int steps = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < steps; i++) Runtime.Tick(0.02f);
    }

    public void Steps(int n) { for (int i = 0; i < n; i++) Runtime.Tick(0.02f); }
}

/// <summary>Counts the contact callbacks an object receives.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Events = new();
    public Collision? LastCollision;
    /// <summary>
    /// Matches by prefix, so "Collision" counts enter, stay and exit together, while "TriggerExit
    /// ball" narrows it to one kind and name.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix));

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter " + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Events.Add("TriggerStay " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("TriggerExit " + other.Name);
    protected internal override void OnCollisionEnter(Collision c) { Events.Add("CollisionEnter " + c.Collider.Name); LastCollision = c; }
    protected internal override void OnCollisionStay(Collision c) { Events.Add("CollisionStay " + c.Collider.Name); LastCollision = c; }
    /// <summary>
    /// Exit leaves LastCollision alone, so it still holds the latest enter or stay.
    /// </summary>
    protected internal override void OnCollisionExit(Collision c) => Events.Add("CollisionExit " + c.Collider.Name);
}

internal static class PhysicsSceneExtensions
{
    public static void RunUntilEvent(this PhysicsScene s, ContactLog log, float maxSeconds)
    {
        // Events logged before the call form the baseline; only a new one, of whatever kind, ends
        // the loop.
        int n = log.Events.Count;
        for (float t = 0; t < maxSeconds && log.Events.Count == n; t += 0.02f) s.Runtime.Tick(0.02f);
        Assert.True(log.Events.Count > n, "no contact event in time");
    }
}
