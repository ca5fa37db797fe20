using System.Globalization;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.UI;
using Velmora.Game.State;

namespace Velmora.Game.Frontend;

/// <summary>
/// The classic vehicle selection ("PlayerSelection"): vehicles with a price and a stats
/// panel each, bought from the classic chain's own balance ("TotalEarning"), the choice stored in
/// "MyPlayer" for the classic levels.
/// </summary>
public sealed class VehicleSelection : Component
{
    /// <summary>Balance and price labels.</summary>
    public Text? totalEarningTxt = null;
    public Text? vehiclePrice = null;

    /// <summary>Shown while the shown vehicle is owned.</summary>
    public GameObject? playButton = null;
    public GameObject? touchbtn = null;

    /// <summary>Shown while locked.</summary>
    public GameObject? Lock = null;
    public GameObject? BuyButton = null;

    /// <summary>Loading panel and the not-enough-balance message.</summary>
    public GameObject? LoadingPanel = null;
    public GameObject? insuficientCash = null;

    /// <summary>Previous and next arrows.</summary>
    public Button? leftButton = null;
    public Button? rightButton = null;

    /// <summary>One entry per vehicle; its length is the vehicle count.</summary>
    public Transform[] vehicleList = [];

    /// <summary>One spawnable vehicle per index.</summary>
    public List<Transform> Spawnablevehicle = new();

    /// <summary>Price per vehicle index.</summary>
    public int[] vehiclesPrice = [];

    /// <summary>One stats panel per index.</summary>
    public GameObject[] Specifications = [];

    /// <summary>Where the display rig is created, and its template (children = the displayed vehicles).</summary>
    public Transform? spawnpoint = null;
    public GameObject? Spawnplayer = null;
    [NonSerialized] public GameObject? Players;

    /// <summary>Kept for the scene's layout; nothing reads them.</summary>
    public GameObject[] PlayerPosition = [];
    public GameObject[] PlayerOff = [];

    /// <summary>Click player and its sounds.</summary>
    public AudioSource? mybtnclick = null;
    public AudioClip? myclip = null;
    public AudioClip? btnclip = null;

    /// <summary>Whether the shown vehicle is locked.</summary>
    public bool isLocked = false;

    /// <summary>Arrow position.</summary>
    public int vehicleindex = 0;

    private CoinText _balance;

    /// <summary>The shown index, kept for the whole run.</summary>
    public int activeObjectIdx
    {
        get => FrontendScreens.Of(World).ClassicVehicleShown;
        set => FrontendScreens.Of(World).ClassicVehicleShown = value;
    }

    protected override void Awake()
    {
        LoadingPanel?.SetActive(false);
        World.Prefs.SetInt(PrefKeys.Vehicle(0), 1);
        if (Spawnplayer is not null)
            Players = spawnpoint is null ? World.Instantiate(Spawnplayer) : World.Instantiate(Spawnplayer, spawnpoint.Position, spawnpoint.Rotation);
    }

    protected override void Start()
    {
        FrontendScreens.Of(World).ClassicSelection = this;
        if (World.Prefs.GetInt(PrefKeys.audio) == 0) World.Audio.ListenerVolume = AudioMix.Of(World).master;
        Time.TimeScale = 1f;
        World.Platform.ScreenSleepAllowed = false;
        isLocked = false;
        if (Players is not null && Players.Transform.ChildCount > 0) Players.Transform.GetChild(0).GameObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        var screens = FrontendScreens.Of(World);
        if (ReferenceEquals(screens.ClassicSelection, this)) screens.ClassicSelection = null;
    }

    protected override void Update()
    {
        Lock?.SetActive(isLocked);
        BuyButton?.SetActive(isLocked);
        playButton?.SetActive(!isLocked);
        touchbtn?.SetActive(!isLocked);
        _balance.Show(totalEarningTxt, World.Prefs.GetInt(PrefKeys.TotalEarning));
        int i = activeObjectIdx;
        isLocked = !(i >= 0 && i <= 10 && World.Prefs.GetInt(PrefKeys.Vehicle(i)) == 1);
    }

    private void Click(AudioClip? clip)
    {
        if (mybtnclick is not null && clip is not null) mybtnclick.PlayOneShot(clip);
    }

    public void NextVehicle() => Arrow(+1);
    public void PreviousVehicle() => Arrow(-1);

    private void Arrow(int delta)
    {
        if (vehicleList.Length == 0) return;
        vehicleindex = Math.Clamp(vehicleindex + delta, 0, vehicleList.Length - 1);
        activeObjectIdx = vehicleindex;
        Display(activeObjectIdx);
        Click(myclip);
    }

    public void Monster_Select(int indexx)
    {
        activeObjectIdx = indexx;
        Display(indexx);
        Click(myclip);
    }

    private void Display(int index)
    {
        // Every display is hidden, not only the first four, so a fifth car never lingers.
        if (Players is not null)
            for (int c = 0; c < Players.Transform.ChildCount; c++) Players.Transform.GetChild(c).GameObject.SetActive(false);
        if (Players is not null && (uint)index < (uint)Players.Transform.ChildCount) Players.Transform.GetChild(index).GameObject.SetActive(true);
        for (int s = 0; s < Specifications.Length; s++) Specifications[s]?.SetActive(s == index);
        if (vehiclePrice is not null && (uint)index < (uint)vehiclesPrice.Length)
            vehiclePrice.text = "$" + vehiclesPrice[index].ToString(CultureInfo.InvariantCulture);
    }

    public void SelectVehicle(int index)
    {
        activeObjectIdx = index;
        for (int v = 0; v < vehicleList.Length && v < Spawnablevehicle.Count; v++) Spawnablevehicle[v]?.GameObject.SetActive(false);
        if ((uint)index < (uint)Spawnablevehicle.Count) Spawnablevehicle[index]?.GameObject.SetActive(true);
    }

    public void ShowDialogs()
    {
        int i = activeObjectIdx;
        int balance = World.Prefs.GetInt(PrefKeys.TotalEarning);
        if (i >= 1 && i <= 9 && i < vehiclesPrice.Length && balance >= vehiclesPrice[i] && World.Prefs.GetInt(PrefKeys.Vehicle(i)) == 0)
        {
            World.Prefs.SetInt(PrefKeys.TotalEarning, balance - vehiclesPrice[i]);
            World.Prefs.SetInt(PrefKeys.Vehicle(i), 1);
            isLocked = true;
        }
        else
        {
            insuficientCash?.SetActive(true);
            Invoke(nameof(Wait), 2.5f);
        }
    }

    public void Wait() => insuficientCash?.SetActive(false);

    public void Play()
    {
        World.Prefs.SetInt(PrefKeys.MyPlayer, vehicleindex);
        Click(btnclip);
        if (Players is not null)
            for (int c = 0; c < 4 && c < Players.Transform.ChildCount; c++) Players.Transform.GetChild(c).GameObject.SetActive(false);
        LoadingPanel?.SetActive(true);
        Invoke(nameof(Loadscene), 1f);
    }

    public void Loadscene() => Scenes.LoadScene(SceneNames.MainGamePlayFIRST);

    public void Back()
    {
        Scenes.LoadScene(SceneNames.Main_Menu);
        Click(btnclip);
    }

    public void Create() { }
    public void MakeLevelInteractable() { }
    public void UnlockAllPlayer() { }
}
