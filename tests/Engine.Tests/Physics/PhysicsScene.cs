/*
 * Sets up a world with an in-memory log and preference store and a fake platform, and gives tests
 * short ways to fill it and run it. Frames, Seconds and FixedStepsMore all advance the same world
 * through World.Step, so they can be mixed freely. Box and Sphere make objects with only a
 * collider; Body then adds a Rigidbody to one. ContactLog records the hooks its object receives.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Physics;

/// <summary>A headless world and small builders for the physics tests.</summary>
internal sealed class PhysicsScene
{
    public const float Frame = 1f / 60f;

    public PhysicsScene()
    {
        World = new World(PlatformLog.Memory(), new MemoryPrefStore(), new FakePlatform());
    }

    public World World { get; }
    public PhysicsWorld Physics => World.Physics;

    /// <summary>Fixed physics steps run so far.</summary>
    public int FixedSteps => (int)Math.Round(World.Time.FixedTimeAsDouble / World.Time.FixedDeltaTime);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Step(Frame);
    }

    /// <summary>
    /// Rounds up, so a part of a frame costs a whole one; 0.5 s is 30 frames.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Runs frames until exactly <paramref name="steps"/> more fixed steps have run (at 60 fps there is at most one per frame).</summary>
    public void FixedStepsMore(int steps)
    {
        // A frame may run no fixed step, so the loop counts steps and not frames: 50 steps of 0.02
        // s take about 60 frames. Zero or fewer steps return at once.
        int target = FixedSteps + steps;
        while (FixedSteps < target) World.Step(Frame);
    }

    /// <summary>
    /// The position is the box's centre. A missing size means a 1 m cube, and a missing rotation
    /// leaves the object's own.
    /// </summary>
    public GameObject Box(string name, Vector3 position, Vector3? size = null, bool trigger = false, Quaternion? rotation = null)
    {
        var go = World.CreateObject(name);
        go.Transform.Position = position;
        if (rotation is { } r) go.Transform.Rotation = r;
        var c = go.AddComponent<BoxCollider>();
        c.size = size ?? Vector3.One;
        c.isTrigger = trigger;
        return go;
    }

    public GameObject Sphere(string name, Vector3 position, float radius = 0.5f, bool trigger = false)
    {
        var go = World.CreateObject(name);
        go.Transform.Position = position;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return go;
    }

    public static Rigidbody Body(GameObject go, bool kinematic = false, bool gravity = true, float mass = 1f)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        rb.mass = mass;
        return rb;
    }

    /// <summary>A static floor whose top face is at y = 0.</summary>
    public GameObject Floor(float size = 40f, Quaternion? rotation = null) =>
        Box("Floor", Vector3.Zero - Vector3.Transform(new Vector3(0, 0.5f, 0), rotation ?? Quaternion.Identity),
            new Vector3(size, 1f, size), rotation: rotation);
}

/// <summary>Writes every contact hook it hears into a shared log as "Owner:Hook:Other".</summary>
internal sealed class ContactLog : Component
{
    /// <summary>
    /// Tests may replace this with a list shared between several objects; otherwise each component
    /// keeps its own.
    /// </summary>
    public List<string> log = new();
    public List<Collision> collisions = new();

    protected internal override void OnTriggerEnter(Collider other) => log.Add($"{Name}:Enter:{other.Name}");
    protected internal override void OnTriggerStay(Collider other) => log.Add($"{Name}:Stay:{other.Name}");
    protected internal override void OnTriggerExit(Collider other) => log.Add($"{Name}:Exit:{other.Name}");

    /// <summary>
    /// Logged as "Collision" and not "Enter", so solid contacts can be told from trigger events in
    /// the same log.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision collision)
    {
        log.Add($"{Name}:Collision:{collision.Collider.Name}");
        collisions.Add(collision);
    }
}
