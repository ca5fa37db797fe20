using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Game.State;
using Velmora.Kits.Cars;

namespace Velmora.Game.Vehicles;

/// <summary>
/// Nitro and hard brake for the car the player drives, on top of its controller. While boosting
/// it pushes the car forward, opens the chase camera out a little, shows the nitro flame and
/// plays the nitro sound, and on a long jump steadies the car and tips its nose slowly; while
/// braking it pulls the car's velocity down hard along its heading. Worked by the driving HUD.
/// </summary>
public sealed class aircontrol : Component
{
    /// <summary>Carries the audio source of the nitro sound.</summary>
    public GameObject? nossound = null;

    /// <summary>The car HUD canvas; while it is inactive the boost is cut.</summary>
    public GameObject? carHudCanvas = null;

    /// <summary>Eased value with no effect on driving.</summary>
    public float MoveSpeed = 10f;

    /// <summary>Target of <see cref="SpeedUpp"/>.</summary>
    public float SpeedMax = 50f;

    /// <summary>Target that <see cref="MoveSpeed"/> eases to each physics step.</summary>
    public float Speed = 5f;

    /// <summary>Reset when boost or brake is switched off; nothing reads it.</summary>
    public int boostspeed = 0;

    /// <summary>Boost button held.</summary>
    public bool boost = false;

    /// <summary>Brake button held.</summary>
    public bool brake = false;

    /// <summary>Brake strength, per second.</summary>
    public float DampingVelocity = 5f;

    /// <summary>The player's car; when unset at start, the one the scene's <see cref="PlayerCarSpawner"/> made.</summary>
    public GameObject? Car = null;

    /// <summary>The nitro flame effect on the car (found at start).</summary>
    public GameObject? carnitro = null;

    /// <summary>Chase-camera distance when the boost began; nothing reads it.</summary>
    public float cameradistance = 0f;

    /// <summary>The chase camera is opening out.</summary>
    public bool enablezoom = false;

    /// <summary>The chase camera is closing back in.</summary>
    public bool disablezoom = false;

    /// <summary>The chase-camera follow distance this component is driving.</summary>
    public float temp = 0f;

    /// <summary>Not used by any operation.</summary>
    public bool zoomdelayer = true;

    /// <summary>Force full throttle during the boost.</summary>
    public bool gasin = false;

    /// <summary>Forward acceleration of the boost; 0 above 180 km/h.</summary>
    public float boostamount = 25f;

    /// <summary>Not used by any operation.</summary>
    public float breakamount = -70f;

    /// <summary>Set one second after the brake first opens the clutch; once set it stays set.</summary>
    public bool breakin = false;

    /// <summary>Number of the car's four wheels that are not touching the ground, recounted every frame.</summary>
    public int tiresOnGround = 0;

    /// <summary>Not used by any operation.</summary>
    public float timeCount = 0f;

    /// <summary>Not used by any operation.</summary>
    public Transform? down = null;

    /// <summary>Seconds spent with all four wheels off the ground.</summary>
    public float airtime = 0f;

    /// <summary>Armed to cancel the car's spin once when a long jump begins.</summary>
    public bool airactive = false;

    private CarController? _controller;
    private Rigidbody? _body;

    /// <summary>The live component of <paramref name="world"/> (the class-wide handle), or null.</summary>
    public static aircontrol? ins(World world) => world.TryGetService<Registry>()?.Live;

    /// <summary>The controller of <see cref="Car"/>.</summary>
    public CarController? Controller => _controller;

    protected override void Start()
    {
        World.GetOrAddService<Registry>().Live = this;
        // The player's car: the one the scene's spawner made, else the scene's only drivable car.
        Car ??= World.FindObjectOfType<PlayerCarSpawner>()?.Car ?? World.FindObjectOfType<CarController>()?.GameObject;
        if (Car is not null && Car.Transform.ChildCount > 5) carnitro = Car.Transform.GetChild(5).GameObject;
        World.Prefs.SetFloat(PrefKeys.tpsdistance, 6.5f);
        if (Car is not null)
            foreach (var child in Car.Transform.Children)
                if (child.GameObject.CompareTag("nitroparticle")) carnitro = child.GameObject;
        _controller = Car?.GetComponent<CarController>();
        _body = Car?.GetComponent<Rigidbody>();
    }

    protected override void OnDestroy()
    {
        if (World.TryGetService<Registry>() is { } r && ReferenceEquals(r.Live, this)) r.Live = null;
    }

    // --- controls -----------------------------------------------------------------------------

    /// <summary>Boost on.</summary>
    public void Spdup()
    {
        Sound()?.Play();
        airactive = true;
        cameradistance = temp = CarCamera.Current(World)?.distance ?? 0f;
        carnitro?.SetActive(true);
        boost = true;
        enablezoom = true;
        disablezoom = false;
    }

    /// <summary>Boost off.</summary>
    public void Spdup1()
    {
        Sound()?.Stop();
        airactive = false;
        boost = false;
        carnitro?.SetActive(false);
        boostspeed = 0;
        enablezoom = false;
        disablezoom = true;
    }

    /// <summary>Boost off half a second from now.</summary>
    public void Spdup2() => Invoke(nameof(Spdup1), 0.5f);

    /// <summary>Brake on.</summary>
    public void Spddown() => brake = true;

    /// <summary>Brake off.</summary>
    public void Spddown1()
    {
        brake = false;
        boostspeed = 0;
    }

    public void SpeedUpp(float delta) => MoveSpeed = MathUtil.LerpUnclamped(MoveSpeed, SpeedMax, Math.Clamp(delta * 10f * Time.DeltaTime, 0f, 1f));

    private AudioSource? Sound() => nossound?.GetComponent<AudioSource>();

    // --- every frame ----------------------------------------------------------------------------

    protected override void Update()
    {
        var c = _controller;
        if (c is not null)
        {
            int off = 0;
            if (!c.FrontRightWheelCollider.isGrounded) off++;
            if (!c.FrontLeftWheelCollider.isGrounded) off++;
            if (!c.RearRightWheelCollider.isGrounded) off++;
            if (!c.RearLeftWheelCollider.isGrounded) off++;
            tiresOnGround = off;
        }
        if (tiresOnGround == 4) airtime += Time.DeltaTime;
        else if (tiresOnGround == 0) airtime = 0f;

        double tps = World.Prefs.GetFloat(PrefKeys.tpsdistance);
        var cam = CarCamera.Current(World);
        if (enablezoom && tps + 1.5 >= temp)
        {
            temp += 0.01f;
            if (cam is not null) cam.distance = temp;
        }
        if (disablezoom && tps + 0.1 <= temp)
        {
            temp -= 0.02f;
            if (cam is not null) cam.distance = temp;
        }

        if (carHudCanvas is not null && !carHudCanvas.ActiveInHierarchy)
        {
            boost = false;
            carnitro?.SetActive(false);
            Sound()?.Stop();
        }
    }

    // --- every physics step ---------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        MoveSpeed = MathUtil.LerpUnclamped(MoveSpeed, Speed, Math.Clamp(dt, 0f, 1f));
        var c = _controller;
        var rb = _body;
        if (c is null || rb is null || Car is null) return;
        var r = Car.Transform.Rotation;

        if (boost)
        {
            if (tiresOnGround == 4 && airtime > 0.5f)
            {
                if (airactive)
                {
                    rb.angularVelocity = Vector3.Zero;
                    airactive = false;
                }
                if (r.W > 0f) Car.Transform.Rotation = Quaternion.Normalize(r with { X = r.X + 0.0025f });
                else if (r.W < 0f) Car.Transform.Rotation = Quaternion.Normalize(r with { X = r.X - 0.0025f });
            }
            if (airtime <= 0.5f)
            {
                var com = c.COM ?? Car.Transform;
                rb.AddForce(com.Forward * boostamount, ForceMode.Acceleration);
            }
            if (c.speed < 1f) StartCoroutine(GasNextFrame());
            if (gasin)
            {
                c.gasInput = 1f;
                c.clutchInput = 0f;
            }
            if (tiresOnGround == 0) airactive = true;
        }

        if (brake)
        {
            if (c.direction == 1)
            {
                var v = rb.velocity;
                var f = Vector3.Transform(Vector3.UnitZ, rb.Rotation);
                rb.velocity = v + (f - v) * Math.Clamp(dt * DampingVelocity, 0f, 1f);
            }
            if (c.speed < 10f) c.clutchInput = 1f;
            if (c.clutchInput == 1f) StartCoroutine(BreakInLater());
            if (breakin) c.clutchInput = 0f;
        }

        if (c.speed < 1f) gasin = false;
        boostamount = c.speed > 180f ? 0f : 25f;
    }

    private IEnumerator<Wait> GasNextFrame()
    {
        yield return Wait.Frame;
        gasin = true;
    }

    private IEnumerator<Wait> BreakInLater()
    {
        yield return Wait.Seconds(1f);
        breakin = true;
    }

    private sealed class Registry
    {
        public aircontrol? Live;
    }
}
