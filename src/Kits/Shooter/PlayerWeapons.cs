using Velmora.Engine.Core;
using Velmora.Engine.Input;

namespace Velmora.Kits.Shooter;

/// <summary>
/// The player's weapon inventory: weapons ordered by weapon slot (<see cref="weaponOrder"/>[slot]),
/// starting on <see cref="firstWeapon"/>. It reads the on-foot actions (fire, aim, reload, throw,
/// next/previous weapon, 1–7) and the on-screen buttons, switches with a short lower-and-raise
/// that skips slots without an owned weapon and wraps, and sets the player's zoomed flag.
/// </summary>
public sealed class PlayerWeapons : Component
{
    /// <summary>Weapon objects by slot; an entry without an owned <see cref="WeaponBehavior"/> is skipped when cycling (slot 0 is empty hands).</summary>
    public GameObject[] weaponOrder = [];

    /// <summary>The slot a level starts on.</summary>
    public int firstWeapon = 0;

    /// <summary>The grenades, thrown with the throw key whatever is held.</summary>
    public WeaponBehavior? grenadeWeapon = null;

    /// <summary>Seconds a switch takes: the old weapon goes down, then the new one comes up.</summary>
    public float switchTime = 0.4f;

    /// <summary>Slot now held (or being brought up).</summary>
    [NonSerialized] public int currentWeapon = -1;

    /// <summary>A switch is under way.</summary>
    [NonSerialized] public bool switching;

    /// <summary>Hide the first-person models (the camera is behind the player).</summary>
    [NonSerialized] public bool hideViewModels;

    private FPSPlayer? _player;
    private InputAction? _fire, _aim, _reload, _throw, _next, _previous, _zoom;
    private readonly InputAction?[] _slotKeys = new InputAction?[8];
    private bool _buttonFire, _buttonFirePressed, _zoomToggled, _scopeGroup;
    private Sequence? _switch;
    private int _shownFirst;

    /// <summary>The player these weapons belong to.</summary>
    public FPSPlayer? Player => _player ??= GameObject.GetComponentInParent<FPSPlayer>() ?? CameraControl.Current(World)?.Player;

    /// <summary>The weapon in the current slot, owned or not; none for empty hands.</summary>
    public WeaponBehavior? CurrentWeaponBehavior => WeaponAt(currentWeapon);

    /// <summary>The shared shot effects (tracers, sparks, blood).</summary>
    public ShotEffects Effects => ShotEffects.Of(World);

    /// <summary>The weapon in a slot, or none.</summary>
    public WeaponBehavior? WeaponAt(int slot) =>
        (uint)slot < (uint)weaponOrder.Length && weaponOrder[slot] is { IsDestroyed: false } go ? go.GetComponent<WeaponBehavior>() : null;

    /// <summary>Whether a slot holds an owned weapon.</summary>
    public bool Owns(int slot) => WeaponAt(slot) is { haveWeapon: true };

    protected override void Start()
    {
        var map = World.Actions;
        _fire = map.Find("fire");
        _aim = map.Find("aim");
        _reload = map.Find("reload");
        _throw = map.Find("throw");
        _next = map.Find("nextWeapon");
        _previous = map.Find("previousWeapon");
        _zoom = map.Find("zoom");
        for (int i = 1; i < _slotKeys.Length; i++) _slotKeys[i] = map.Find($"weapon{i}");
        for (int i = 0; i < weaponOrder.Length; i++)
            if (weaponOrder[i] is { } go) go.SetActive(false);
        if (grenadeWeapon is not null) grenadeWeapon.inventory = this;
        _shownFirst = firstWeapon;
        Show(firstWeapon);
    }

    protected override void Update()
    {
        var player = Player;
        if (player is { dead: true }) { Release(); return; }
        // A first slot the game set after this started, or a weapon granted while its slot is held.
        if (firstWeapon != _shownFirst && !switching) { _shownFirst = firstWeapon; Show(firstWeapon); }
        if (!switching && CurrentWeaponBehavior is { haveWeapon: true } held && !held.GameObject.ActiveSelf) Show(currentWeapon);

        var weapon = CurrentWeaponBehavior is { haveWeapon: true } w && w.GameObject.ActiveInHierarchy ? w : null;
        bool aimHeld = (_aim?.IsPressed ?? false) || _zoomToggled;
        bool zoomed = weapon is { canZoom: true, reloading: false } && !switching && aimHeld && player is { sprintActive: false };
        if (player is not null) player.zoomed = zoomed;
        SetScopeGroup(zoomed && weapon is { scopeZoom: true });
        if (zoomed && weapon is { scopeZoom: true } && _zoom is not null) weapon.ZoomBy(_zoom.ReadValue());

        if (weapon is not null && !switching)
        {
            bool pressed = (_fire?.WasPressedThisFrame ?? false) || _buttonFirePressed;
            bool heldFire = (_fire?.IsPressed ?? false) || _buttonFire;
            if (pressed || (heldFire && !weapon.semiAuto)) weapon.Fire();
            if (_reload?.WasPressedThisFrame == true) weapon.Reload();
        }
        _buttonFirePressed = false;
        if (_throw?.WasPressedThisFrame == true) ThrowGrenade();

        if (switching || (zoomed && weapon is { scopeZoom: true })) return;
        if (_next?.WasPressedThisFrame == true) NextWeapon();
        else if (_previous?.WasPressedThisFrame == true) PreviousWeapon();
        for (int i = 1; i < _slotKeys.Length; i++)
            if (_slotKeys[i]?.WasPressedThisFrame == true && Owns(i) && i != currentWeapon) { SwitchTo(i); break; }
    }

    protected override void OnDisable()
    {
        Release();
        SetScopeGroup(false);
    }

    private void Release()
    {
        _buttonFire = _buttonFirePressed = _zoomToggled = false;
        if (Player is { } p) p.zoomed = false;
    }

    private void SetScopeGroup(bool on)
    {
        if (on == _scopeGroup) return;
        _scopeGroup = on;
        if (on) World.Actions.Enable("scope"); else World.Actions.Disable("scope");
    }

    // --- on-screen buttons -----------------------------------------------------------------

    /// <summary>The fire (punch, bat) button went down: fires now and keeps firing an automatic while held.</summary>
    public void FireDown() { _buttonFire = true; _buttonFirePressed = true; }

    /// <summary>The fire button came up.</summary>
    public void FireUp() => _buttonFire = false;

    /// <summary>Zoom button: toggles aiming down the sights.</summary>
    public void ZoomToggle() => _zoomToggled = !_zoomToggled;

    /// <summary>Reload button.</summary>
    public void ReloadWeapon() => CurrentWeaponBehavior?.Reload();

    /// <summary>Grenade button: throws one when any are left.</summary>
    public void ThrowGrenade()
    {
        if (grenadeWeapon is null || switching || Player is { dead: true }) return;
        grenadeWeapon.inventory = this;
        grenadeWeapon.Fire();
    }

    /// <summary>Next-weapon button and the wheel: the next owned slot up, wrapping.</summary>
    public void NextWeapon() => Cycle(+1);

    /// <summary>The wheel down: the next owned slot down, wrapping.</summary>
    public void PreviousWeapon() => Cycle(-1);

    private void Cycle(int direction)
    {
        int slot = NextOwned(currentWeapon, direction);
        if (slot >= 0 && slot != currentWeapon) SwitchTo(slot);
    }

    /// <summary>The next slot from <paramref name="from"/> in <paramref name="direction"/> that holds an owned weapon, wrapping; -1 when none does.</summary>
    public int NextOwned(int from, int direction)
    {
        int n = weaponOrder.Length;
        if (n == 0) return -1;
        int start = from < 0 ? (direction > 0 ? -1 : 0) : from;
        for (int k = 1; k <= n; k++)
        {
            int slot = ((start + direction * k) % n + n) % n;
            if (Owns(slot)) return slot;
        }
        return -1;
    }

    // --- switching -------------------------------------------------------------------------

    /// <summary>Switches to <paramref name="slot"/> with the lower-and-raise, run on this inventory.</summary>
    public void SwitchTo(int slot)
    {
        if (_switch is not null) StopCoroutine(_switch);
        _switch = StartCoroutine(SelectWeapon(slot));
    }

    /// <summary>
    /// The switch as a timed sequence, for a caller to run on itself (the story's gun offers):
    /// the held weapon goes down, the one in <paramref name="slot"/> comes up. A slot out of range is ignored.
    /// </summary>
    public IEnumerable<Wait> SelectWeapon(int slot)
    {
        if ((uint)slot >= (uint)Math.Max(weaponOrder.Length, 1)) yield break;
        switching = true;
        var old = CurrentWeaponBehavior;
        if (old is not null && old.GameObject.ActiveSelf && slot != currentWeapon)
        {
            old.Lower(switchTime * 0.5f);
            yield return Wait.Seconds(switchTime * 0.5f);
        }
        Show(slot);
        yield return Wait.Seconds(switchTime * 0.5f);
        switching = false;
    }

    // Shows the slot's weapon at once (raised by its own bring-up) and hides every other.
    private void Show(int slot)
    {
        currentWeapon = slot;
        for (int i = 0; i < weaponOrder.Length; i++)
        {
            if (weaponOrder[i] is not { } go) continue;
            bool on = i == slot && go.GetComponent<WeaponBehavior>() is { haveWeapon: true };
            if (go.ActiveSelf != on) go.SetActive(on);
        }
        if (CurrentWeaponBehavior is { } w) w.inventory = this;
    }
}
