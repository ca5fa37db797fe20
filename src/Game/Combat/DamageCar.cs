using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Kits.Cars;

namespace Velmora.Game.Combat;

/// <summary>
/// Random dents on every deformable vehicle mesh of the scene, through two scene-wide
/// notifications: random damage (which every enabled DamageCar answers) and destroy-all (which
/// the breakable cars answer). Raising a notification calls its subscribers in the order they
/// subscribed; with none it does nothing.
/// </summary>
public sealed class DamageCar : Component
{
    /// <summary>The car's deformable meshes (kept for the scene; the dents reach every one in the scene).</summary>
    public MeshDeformer[] carParts = [];

    private Random? _random;

    protected override void OnEnable() => Events(World).RandomDamage.Add(RandomDamageAll);
    protected override void OnDisable() => Events(World).RandomDamage.Remove(RandomDamageAll);

    /// <summary>Raises random damage: every subscribed operation runs once.</summary>
    public static void FireRandomDamage(World world) => Raise(Events(world).RandomDamage);

    /// <summary>Raises destroy-all.</summary>
    public static void FireDestroyAll(World world) => Raise(Events(world).DestroyAll);

    /// <summary>Subscribes an operation to destroy-all (the breakable car, a tyre handler).</summary>
    public static void SubscribeDestroyAll(World world, Action operation) => Events(world).DestroyAll.Add(operation);

    public static void UnsubscribeDestroyAll(World world, Action operation) => Events(world).DestroyAll.Remove(operation);

    /// <summary>Subscribers of each notification, in order.</summary>
    public static int Subscribers(World world, bool destroyAll) => destroyAll ? Events(world).DestroyAll.Count : Events(world).RandomDamage.Count;

    /// <summary>
    /// Dents every deformable mesh of the scene that has a collider once: a ray from a random point
    /// 5 m out towards the mesh, against its collider only; where it hits, a dent 0.3 m along the ray.
    /// The mesh's middle is aimed at, not its pivot: our car parts have theirs on the ground.
    /// </summary>
    public void RandomDamageAll()
    {
        _random ??= new Random(GameObject.Path.GetHashCode(StringComparison.Ordinal) ^ 0x5ca1ab1e);
        foreach (var part in World.FindObjectsOfType<MeshDeformer>())
        {
            var collider = part.GetComponent<Collider>();
            if (collider is null) continue;
            var centre = part.Renderer?.mesh is { } m ? part.Transform.TransformPoint((m.BoundsMin + m.BoundsMax) * 0.5f) : part.Transform.Position;
            var from = centre + RandomOnSphere(_random) * 5f;
            var dir = Vector3.Normalize(centre - from);
            if (collider.Raycast(new Ray(from, dir), out var hit, 10f))
                part.Deform(hit.Point, dir * 0.3f);
        }
    }

    private static Vector3 RandomOnSphere(Random r)
    {
        float z = (float)(r.NextDouble() * 2 - 1);
        float a = (float)(r.NextDouble() * Math.PI * 2);
        float s = MathF.Sqrt(1 - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    private static void Raise(List<Action> list)
    {
        if (list.Count == 0) return;
        foreach (var op in list.ToArray()) op();
    }

    private static Notifications Events(World world) => world.GetOrAddService<Notifications>();

    private sealed class Notifications
    {
        public readonly List<Action> RandomDamage = new();
        public readonly List<Action> DestroyAll = new();
    }
}
