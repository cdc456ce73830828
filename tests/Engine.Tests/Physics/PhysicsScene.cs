/*
 * Builds a headless world for the physics tests and records the callbacks its objects hear. Circle
 * and Box both go through Object, then add an optional body and a collider, so a test gets a ready
 * collider from one call. Steps advances the physics directly, without running a host frame. A
 * ContactLog is added by the test to whichever object should be listened to.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A headless world with its physics and small builders for bodies and colliders.</summary>
sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        // Has to be set before the next line, because World reads it from Host.
        Host = new HeadlessHost(frameTime: 0.02f);
        Physics = PhysicsWorld.For(World);
    }

    public HeadlessHost Host { get; }
    public Engine.World World => Host.World;
    public PhysicsWorld Physics { get; }

    public GameObject Object(string name, Vector2 at, int layer = 0)
    {
        var go = new GameObject(World, name) { Layer = layer };
        go.Transform.Position = new Vector3(at, 0);
        return go;
    }

    public CircleCollider Circle(string name, Vector2 at, float radius = 0.5f, BodyType? body = BodyType.Dynamic,
        int layer = 0, bool trigger = false, float mass = 1f)
    {
        var go = Object(name, at, layer);
        // A null body type leaves out the Rigidbody and makes a static collider. Circle defaults
        // to a dynamic body and Box to none.
        if (body is { } kind)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.BodyType = kind;
            rb.Mass = mass;
        }
        var c = go.AddComponent<CircleCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    public BoxCollider Box(string name, Vector2 at, Vector2 size, BodyType? body = null, int layer = 0, bool trigger = false)
    {
        var go = Object(name, at, layer);
        if (body is { } kind) go.AddComponent<Rigidbody>().BodyType = kind;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    public void Steps(int n = 1)
    {
        // The step length equals the host's frame time above, so 50 steps make one second.
        for (int i = 0; i < n; i++) Physics.Step(0.02f);
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Writes every contact callback it hears as "enter:other", "exit:other" or "hit:other".</summary>
sealed class ContactLog : Component, ITriggerEnterHandler, ITriggerExitHandler, ICollisionEnterHandler
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Filled only by collisions, so its indexes match the "hit" entries of Calls and not the whole
    /// list when triggers are logged too.
    /// </summary>
    public readonly List<Collision> Collisions = new();

    public void OnTriggerEnter(Collider other) => Calls.Add("enter:" + other.Name);
    public void OnTriggerExit(Collider other) => Calls.Add("exit:" + other.Name);

    public void OnCollisionEnter(Collision collision)
    {
        Calls.Add("hit:" + collision.OtherCollider.Name);
        Collisions.Add(collision);
    }
}
