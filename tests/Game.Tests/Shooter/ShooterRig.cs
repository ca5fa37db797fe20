/*
 * Builds a small world in code for the shooter tests and moves it forward by hand. The constructor
 * wires the player while its root is inactive, then switches it on and runs two frames, so a test
 * receives a rig that has already started. From there tests add boxes and dummies, set input, and
 * let time pass through Frames, Seconds, Hold or Tap, which all end in World.Step. Nothing moves
 * between those calls.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Persistence;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Game.State;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Tests.Shooter;

/// <summary>
/// A headless world with the game's controls, a floor, and the first-person rig built the way
/// the player template builds it: body, lean point, head, camera, inventory (fists in slot 1,
/// MP5 in 4, AK47 in 5, M4 in 6, sniper rifle in 7) and grenades. Stepped at 60 Hz.
/// </summary>
internal sealed class ShooterRig
{
    public const float Frame = 1f / 60f;

    public readonly World World;
    public readonly FPSPlayer Player;
    public readonly SmoothMouseLook Look;
    public readonly CameraControl Camera;
    public readonly PlayerWeapons Weapons;
    public readonly WeaponBehavior Grenades;
    /// <summary>
    /// Keyed by the index in the weapon order. Slots 0, 2 and 3 have no entry, so looking them up
    /// throws.
    /// </summary>
    public readonly Dictionary<int, WeaponBehavior> Slots = new();

    /// <summary>
    /// Without a start the player stands 0.05 m above the floor's top. With floor set to false
    /// there is nothing to land on unless the test adds it.
    /// </summary>
    public ShooterRig(Vector3? start = null, bool floor = true)
    {
        World = new World(PlatformLog.Memory(), new MemoryPrefStore(), new FakePlatform());
        // The action maps must be loaded before they can be enabled by name below.
        InputMapFile.LoadInto(GameBootstrap.FindContentDirectory(), World);
        World.Actions.Enable("common");
        World.Actions.Enable("onFoot");
        // One metre thick and centred at -0.5, so its top lies at height 0. It reaches 40 m to
        // each side.
        if (floor) Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));

        var root = World.CreateObject("Player");
        // Kept inactive while the references are filled in, so the components do not start up with
        // a half-wired player. Anything they need at startup must be set before the root is
        // switched on below.
        root.SetActive(false);
        root.Transform.Position = start ?? new Vector3(0, 0.05f, 0);
        var body = root.AddComponent<CharacterController>();
        body.radius = 0.35f;
        var lean = World.CreateObject("LeanPoint", root.Transform);
        var leanCol = lean.AddComponent<SphereCollider>();
        leanCol.radius = 0.2f;
        var head = World.CreateObject("Head", root.Transform);
        var camGo = World.CreateObject("MainCamera", head.Transform);
        camGo.AddComponent<Camera>();
        var weaponsGo = World.CreateObject("Weapons", camGo.Transform);
        Player = root.AddComponent<FPSPlayer>();
        Player.cameraPivot = head.Transform;
        Player.leanPos = lean.Transform;
        Player.leanCol = leanCol;
        Look = root.AddComponent<SmoothMouseLook>();

        var order = new GameObject[8];
        // Every slot gets an object, so the order holds no nulls, though the unused ones carry no
        // weapon.
        for (int i = 0; i < order.Length; i++) order[i] = World.CreateObject($"Slot{i}", weaponsGo.Transform);
        Slots[1] = Weapon(order[1], "Fists", WeaponKind.Melee, w => { w.fireRate = 0.5f; w.damage = 20f; w.canZoom = false; });
        Slots[4] = Weapon(order[4], "MP5", WeaponKind.Gun, w => { w.fireRate = 0.1f; w.bulletsPerClip = 30; w.bulletsLeft = 30; w.ammo = 120; w.damage = 20f; });
        Slots[5] = Weapon(order[5], "AK47", WeaponKind.Gun, w => { w.fireRate = 0.12f; w.damage = 30f; });
        Slots[6] = Weapon(order[6], "M4", WeaponKind.Gun, w => { w.fireRate = 0.09f; w.damage = 25f; });
        Slots[7] = Weapon(order[7], "Sniper", WeaponKind.Gun, w => { w.semiAuto = true; w.fireRate = 1.2f; w.damage = 100f; w.zoomFOV = 20f; w.scopeZoom = true; });
        var g = World.CreateObject("Grenades", weaponsGo.Transform);
        // The grenade hangs outside the order array and is reached through grenadeWeapon. Tests
        // count on its 3 grenades, 3 s fuse and 0.8 s between throws.
        Grenades = Weapon(g, "Grenade", WeaponKind.Grenade, w => { w.haveWeapon = true; w.ammo = 3; w.fireRate = 0.8f; w.fuseTime = 3f; w.damage = 150f; w.explosionRadius = 6f; });
        Weapons = weaponsGo.AddComponent<PlayerWeapons>();
        Weapons.weaponOrder = order;
        Weapons.grenadeWeapon = Grenades;
        // An index into the order, so the MP5 is in hand at the start.
        Weapons.firstWeapon = 4;
        Camera = camGo.AddComponent<CameraControl>();
        Camera.playerObj = root;
        Camera.weaponObj = weaponsGo;
        root.SetActive(true);
        // Runs the startup before the test acts, so the world's clock is already past zero: tests
        // should measure from Time.Now.
        Frames(2);
    }

    private static WeaponBehavior Weapon(GameObject go, string name, WeaponKind kind, Action<WeaponBehavior> setup)
    {
        var w = go.AddComponent<WeaponBehavior>();
        w.weaponName = name;
        w.weaponType = kind;
        // The fists, the grenade and the MP5 are owned. The AK47, M4 and sniper rifle are not
        // until a test grants them.
        w.haveWeapon = kind != WeaponKind.Gun || name == "MP5";
        // Spread and recoil are zeroed, so shots follow the aim and results repeat.
        w.hipSpread = 0f;
        w.spreadPerShot = 0f;
        w.recoilPitch = 0f;
        w.recoilYaw = 0f;
        // Runs last, so a caller's settings win over the defaults above.
        setup(w);
        return w;
    }

    public WeaponBehavior Mp5 => Slots[4];

    public IReadOnlyList<string> Log => World.Log.Lines;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Frame);
    }

    /// <summary>
    /// Rounds to the nearest frame, because cutting off could lose one to float error: 0.2 s is 12
    /// frames. Less than half a frame runs none.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / Frame));

    /// <summary>Holds a key for <paramref name="frames"/> frames, then lets go.</summary>
    public void Hold(Key key, int frames)
    {
        World.Input.SetKey(key, true);
        Frames(frames);
        World.Input.SetKey(key, false);
        // One more frame lets the game see the release, so a hold of n frames takes n + 1 and a
        // tap takes two.
        Frames(1);
    }

    public void Tap(Key key) => Hold(key, 1);

    public GameObject Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var go = World.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        // The size goes to the collider and not to a scale, and the position is its centre.
        // Without a Rigidbody, which a test may add, it stays put.
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A target standing <paramref name="distance"/> m in front of the player's eyes: a torso box and a head sphere on the soldier layer.</summary>
    public CharacterDamage Dummy(float distance, float hitPoints = 100f, float headMultiplier = 3f)
    {
        // The dummy is placed from the view at this moment, so turn the player first. Distance
        // runs along the view's horizontal part: looking up 60 degrees, 10 m puts it 5 m away.
        var (eye, fwd) = Player.AimRay();
        var root = World.CreateObject("Dummy");
        root.Transform.Position = new Vector3(eye.X, 0f, eye.Z) + new Vector3(fwd.X, 0f, fwd.Z) * distance;
        var damage = root.AddComponent<CharacterDamage>();
        damage.hitPoints = hitPoints;
        var torso = World.CreateObject("Torso", root.Transform);
        torso.Tag = "Flesh";
        torso.Layer = ShooterLayers.Npc;
        torso.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        // Centred at 1.1 m and 0.7 m tall, the torso spans 0.75 to 1.45 m.
        torso.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.7f, 0.3f);
        torso.AddComponent<HitZoneDamage>();
        var headGo = World.CreateObject("Head", root.Transform);
        headGo.Tag = "Flesh";
        headGo.Layer = ShooterLayers.Npc;
        // The root stands at height 0, so this puts the head level with the player's eyes and a
        // level shot hits it, not the torso.
        headGo.Transform.LocalPosition = new Vector3(0, eye.Y, 0);
        headGo.AddComponent<SphereCollider>().radius = 0.15f;
        var zone = headGo.AddComponent<HitZoneDamage>();
        zone.headShot = true;
        zone.damageMultiplier = headMultiplier;
        return damage;
    }
}
