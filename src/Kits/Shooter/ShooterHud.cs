using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Kits.Shooter;

/// <summary>
/// The on-foot HUD: health, the held weapon and its ammunition, grenades, the crosshair (whose
/// colour the game sets; hidden behind a scope), a hit marker after each hit that lands and a red
/// flash when the player is hurt. The on-screen buttons call <see cref="PlayerWeapons"/> directly.
/// </summary>
public sealed class ShooterHud : Component
{
    /// <summary>Health as a number.</summary>
    public Text? healthText = null;

    /// <summary>Health bar (its fill follows the hit points).</summary>
    public Image? healthBar = null;

    /// <summary>Magazine / reserve of the held gun.</summary>
    public Text? ammoText = null;

    /// <summary>Name of the held weapon (the weapon icon).</summary>
    public Text? weaponText = null;

    /// <summary>Grenades left.</summary>
    public Text? grenadeText = null;

    /// <summary>The crosshair image; game code sets its colour.</summary>
    public Image? crosshair = null;

    /// <summary>Arms of the crosshair: they take the crosshair's colour and spread out with the held gun's spread.</summary>
    public Image[] crosshairParts = [];

    /// <summary>How far the arms move out per degree of spread, reference pixels.</summary>
    public float spreadPixelsPerDegree = 7f;

    /// <summary>Shown for a moment after a hit lands.</summary>
    public GameObject? hitMarker = null;

    /// <summary>Colour of the hit marker's images after a head shot.</summary>
    public Color headShotColor = Color.Hex("#ff4040");

    /// <summary>Colour of the hit marker's images after a body hit.</summary>
    public Color hitColor = Color.White;

    /// <summary>Seconds the hit marker stays.</summary>
    public float hitMarkerTime = 0.14f;

    /// <summary>Full-screen red image pulsed when the player is hurt.</summary>
    public Image? damageFlash = null;

    /// <summary>Strongest red of a hurt, 0..1.</summary>
    public float damageFlashMax = 0.65f;

    /// <summary>Hit points of damage that give the strongest red.</summary>
    public float damageForFullFlash = 35f;

    /// <summary>How fast the red fades, alpha per second.</summary>
    public float damageFlashFade = 1.4f;

    /// <summary>A mark on a ring round the crosshair pointing to where the last blow came from (fades with the red).</summary>
    public Image? damageDirection = null;

    /// <summary>Radius of that ring, reference pixels.</summary>
    public float damageDirectionRadius = 120f;

    /// <summary>Shown while looking through a scope.</summary>
    public GameObject? scopeOverlay = null;

    private float _markerUntil = -1f, _flash, _hintAlpha;
    private Transform? _attacker;
    private WeaponBehavior? _shownWeapon;
    private int _shownHealth = int.MinValue, _shownState = int.MinValue, _shownLeft, _shownReserve, _shownGrenades = int.MinValue;
    private System.Numerics.Vector3 _attackFrom;
    private System.Numerics.Vector2[] _partRest = [];
    private ShooterEvents? _events;

    /// <summary>Red of the damage flash now, 0..1.</summary>
    public float DamageFlash => _flash;

    /// <summary>Whether the hit marker shows.</summary>
    public bool HitMarkerShown => hitMarker is { ActiveSelf: true };

    protected override void Awake()
    {
        _partRest = new System.Numerics.Vector2[crosshairParts.Length];
        for (int i = 0; i < crosshairParts.Length; i++)
            if (crosshairParts[i]?.Rect is { } r) _partRest[i] = r.anchoredPosition;
    }

    protected override void OnEnable()
    {
        _events = ShooterEvents.Of(World);
        _events.HitLanded += OnHit;
        _events.PlayerDamaged += OnHurt;
        hitMarker?.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (_events is null) return;
        _events.HitLanded -= OnHit;
        _events.PlayerDamaged -= OnHurt;
    }

    private void OnHit(bool headShot)
    {
        _markerUntil = Time.Now + hitMarkerTime;
        if (hitMarker is null) return;
        hitMarker.SetActive(true);
        foreach (var img in hitMarker.GetComponentsInChildren<Image>()) img.color = headShot ? headShotColor : hitColor;
    }

    private void OnHurt(FPSPlayer player, float amount, Transform? attacker)
    {
        _flash = MathF.Min(MathF.Max(_flash, 0f) + amount / MathF.Max(damageForFullFlash, 1f) * damageFlashMax, damageFlashMax);
        _attacker = attacker;
        if (attacker is not null) { _attackFrom = attacker.Position; _hintAlpha = 1f; }
    }

    /// <summary>Where on the ring the hint sits for an attacker at <paramref name="from"/>: x right, y down, in reference pixels from the centre.</summary>
    public System.Numerics.Vector2 DirectionHint(FPSPlayer player, System.Numerics.Vector3 from)
    {
        var to = from - player.Transform.Position;
        var fwd = player.Transform.Forward;
        float angle = MathF.Atan2(to.X, to.Z) - MathF.Atan2(fwd.X, fwd.Z);
        return new System.Numerics.Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * damageDirectionRadius;
    }

    protected override void LateUpdate()
    {
        var cam = CameraControl.Current(World);
        var player = cam?.Player;
        var weapons = cam?.Weapons;
        // Texts are rebuilt only when what they show changes, so a steady HUD allocates nothing.
        if (player is not null)
        {
            int health = Math.Max(0, (int)MathF.Ceiling(player.hitPoints));
            if (health != _shownHealth) { _shownHealth = health; SetText(healthText, health.ToString(CultureInfo.InvariantCulture)); }
            if (healthBar is not null) healthBar.fillAmount = MathUtil.Clamp01(player.hitPoints / MathF.Max(player.maximumHitPoints, 1f));
        }
        var weapon = weapons?.CurrentWeaponBehavior is { haveWeapon: true } w ? w : null;
        SetText(weaponText, weapon?.weaponName ?? "");
        int state = weapon is not { weaponType: WeaponKind.Gun } ? -2 : weapon.reloading ? -1 : 0;
        if (weapon != _shownWeapon || state != _shownState || (state == 0 && (weapon!.bulletsLeft != _shownLeft || weapon.ammo != _shownReserve)))
        {
            _shownWeapon = weapon;
            _shownState = state;
            _shownLeft = weapon?.bulletsLeft ?? 0;
            _shownReserve = weapon?.ammo ?? 0;
            SetText(ammoText, state == -2 ? "" : state == -1 ? "RELOADING" : $"{_shownLeft} / {_shownReserve}");
        }
        if (weapons?.grenadeWeapon is { } g && g.ammo != _shownGrenades)
        {
            _shownGrenades = g.ammo;
            SetText(grenadeText, g.ammo.ToString(CultureInfo.InvariantCulture));
        }
        bool scoped = player is { zoomed: true } && weapon is { scopeZoom: true };
        if (scopeOverlay is not null && scopeOverlay.ActiveSelf != scoped) scopeOverlay.SetActive(scoped);
        // The image, not its object: the game shows and hides the crosshair object itself.
        if (crosshair is not null && crosshair.Enabled == scoped) crosshair.Enabled = !scoped;

        float spread = weapon is { weaponType: WeaponKind.Gun } ? weapon.CurrentSpread : 0f;
        for (int i = 0; i < crosshairParts.Length; i++)
        {
            if (crosshairParts[i] is not { } part) continue;
            if (crosshair is not null) part.color = crosshair.color;
            part.Enabled = !scoped;
            var rest = _partRest[i];
            if (part.Rect is { } r && rest.LengthSquared() > 0f)
                r.anchoredPosition = rest + System.Numerics.Vector2.Normalize(rest) * spread * spreadPixelsPerDegree;
        }

        if (hitMarker is { ActiveSelf: true } && Time.Now >= _markerUntil) hitMarker.SetActive(false);
        _flash = MathF.Max(_flash - damageFlashFade * Time.UnscaledDeltaTime, 0f);
        _hintAlpha = MathF.Max(_hintAlpha - Time.UnscaledDeltaTime, 0f);
        if (damageDirection is not null)
        {
            if (_attacker is { GameObject.IsGone: false } a) _attackFrom = a.Position;
            if (player is not null && damageDirection.Rect is { } hintRect) hintRect.anchoredPosition = DirectionHint(player, _attackFrom);
            damageDirection.color = damageDirection.color.WithAlpha(_hintAlpha);
        }
        if (damageFlash is not null) damageFlash.color = damageFlash.color.WithAlpha(_flash);
    }

    private static void SetText(Text? t, string value)
    {
        if (t is not null && t.text != value) t.text = value;
    }
}
