using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Game.State;

namespace Velmora.Game.Combat;

/// <summary>
/// A car the player smashes on foot: each blow first bends a random part, the next blow knocks
/// that part off, until nothing is left; hitting the wreck afterwards completes the level's task
/// once per level run.
/// </summary>
public sealed class BreakVehicleParts : Component
{
    /// <summary>The detachable parts, kinematic while attached.</summary>
    public Rigidbody[] VehicleParts = [];

    /// <summary>No part is attached any more.</summary>
    public bool allBroken = false;

    /// <summary>The part bent by the previous blow.</summary>
    public int lastIndex = 0;

    /// <summary>The hit sound, active for half a second per blow.</summary>
    public GameObject? hitaudio = null;

    /// <summary>The next blow knocks off the bent part.</summary>
    public bool destroy = false;

    /// <summary>The level task's objects: the one switched off and the dust switched on when the wreck is hit (the level handlers' comode and Dust).</summary>
    public GameObject? comode = null;
    public GameObject? Dust = null;

    private Random? _random;

    protected override void Start()
    {
        foreach (var p in VehicleParts)
            if (p is not null) p.isKinematic = true;
    }

    protected override void OnEnable() => DamageCar.SubscribeDestroyAll(World, DestroyAllParts);
    protected override void OnDisable() => DamageCar.UnsubscribeDestroyAll(World, DestroyAllParts);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) Blow();
    }

    /// <summary>One blow of the player's weapon (what a trigger contact with the player does).</summary>
    public void Blow()
    {
        if (allBroken)
        {
            World.Log.Line("All broken");
            if (World.Prefs.GetInt(PrefKeys.carbrokencheck) == 0)
            {
                comode?.SetActive(false);
                Dust?.SetActive(true);
                World.Prefs.SetInt(PrefKeys.carbrokencheck, 1);
            }
            return;
        }
        if (VehicleParts.Length == 0) return;

        if (hitaudio is not null)
        {
            hitaudio.SetActive(true);
            Invoke(nameof(hitaudiooff), 0.5f);
        }

        _random ??= new Random(GameObject.Path.GetHashCode(StringComparison.Ordinal));
        int a;
        do a = _random.Next(VehicleParts.Length);
        while (VehicleParts[a] is null || !VehicleParts[a].isKinematic);

        if (destroy)
        {
            var part = VehicleParts[lastIndex];
            foreach (var rb in part.GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true)) rb.isKinematic = false;
            part.AddForce(new Vector3(10f, 10f, 10f), ForceMode.Impulse);
            World.Log.Line(part.GameObject.Name + " destroyed");
            destroy = false;
        }
        else
        {
            if (VehicleParts[a].GetComponent<DamageRotationHandler>() is { } bend)
            {
                var t = VehicleParts[a].Transform;
                t.LocalRotation = MathUtil.Euler(bend.rotation_x, bend.rotation_y, bend.rotation_z);
                if (bend.changePos) t.LocalPosition = new Vector3(bend.position_x, bend.position_y, bend.position_z);
            }
            lastIndex = a;
            destroy = true;
        }

        allBroken = true;
        foreach (var p in VehicleParts)
            if (p is not null && p.isKinematic) allBroken = false;
    }

    /// <summary>Every part comes off at once.</summary>
    public void DestroyAllParts()
    {
        foreach (var p in VehicleParts)
        {
            if (p is null) continue;
            p.isKinematic = false;
            p.AddForce(new Vector3(5f, 5f, 5f), ForceMode.Impulse);
        }
        allBroken = true;
    }

    public void hitaudiooff() => hitaudio?.SetActive(false);
}
