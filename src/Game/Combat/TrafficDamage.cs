using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Kits.Cars;
using Velmora.Kits.Traffic;

namespace Velmora.Game.Combat;

/// <summary>
/// Makes a traffic system's cars take damage: each car's body dents where it is hit, and its
/// detector gets a <see cref="DamageManager"/> that rams (<see cref="RamDamage"/>) and weapons wear
/// down, which wrecks it with <see cref="effect"/> and brings it back later. The system builds its cars when it starts, so they are fitted on the first
/// frame they exist.
/// </summary>
public sealed class TrafficDamage : Component, IContentCheck
{
    /// <summary>The traffic whose cars are fitted.</summary>
    public TrafficSystem? traffic = null;

    /// <summary>Hit points of each car.</summary>
    public float HP = 50f;

    /// <summary>The wreck shown when a car is destroyed (a template; may be none).</summary>
    public GameObject? effect = null;

    /// <summary>Blows slower than this (m/s) do no damage.</summary>
    public float ramMinSpeed = 8f;

    /// <summary>Hit points a ram takes per m/s of blow above <see cref="ramMinSpeed"/>.</summary>
    public float ramDamagePerSpeed = 2f;

    /// <summary>Children of a car's root that dent (the car models' shell and cabin).</summary>
    public string[] dentParts = ["Body", "Cabin"];

    private bool _fitted;

    public void CheckContent(ContentCheckContext check)
    {
        if (traffic is null) check.Fail("traffic", "names no TrafficSystem to fit");
    }

    protected override void Update()
    {
        if (_fitted || traffic is null || traffic.Cars.Count == 0) return;
        foreach (var car in traffic.Cars) Fit(car);
        _fitted = true;
    }

    private void Fit(TrafficCar car)
    {
        foreach (var name in dentParts)
            if (car.Transform.Find(name)?.GameObject is { } part && part.GetComponent<MeshDeformer>() is null) part.AddComponent<MeshDeformer>();
        if (car.GetComponent<ImpactDents>() is null) car.GameObject.AddComponent<ImpactDents>();
        if (car.Detector is { } detector && detector.GetComponent<DamageManager>() is null)
        {
            var damage = detector.AddComponent<DamageManager>();
            damage.HP = HP;
            damage.MaxHP = HP;
            damage.Effect = effect;
            var ram = car.GameObject.AddComponent<RamDamage>();
            ram.damage = damage;
            ram.minSpeed = ramMinSpeed;
            ram.damagePerSpeed = ramDamagePerSpeed;
        }
    }
}
