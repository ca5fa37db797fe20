using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.UI;
using Velmora.Game.State;

namespace Velmora.Game.Frontend;

/// <summary>
/// Seven day buttons that grant a growing coin reward once per cooldown. The panel opens by itself
/// when a claim is due; the claim time is stored as ticks of local time, so a clock set back makes
/// the unsigned elapsed time wrap and a claim due at once.
/// </summary>
public sealed class DailyReward : Component
{
    /// <summary>Coins granted on days 0 to 6 of the cycle.</summary>
    public static readonly int[] Rewards = [500, 1000, 1500, 2000, 2500, 3000, 3500];

    /// <summary>Cooldown between claims, in seconds.</summary>
    public int secondsToWait = 10;

    /// <summary>Whether a claim is due (refreshed every frame).</summary>
    public bool canGetReward = true;

    /// <summary>The day buttons, index = day; child 1 of each is its availability highlight.</summary>
    public Button[] rewardButton = [];

    /// <summary>Time of the last claim, ticks of local time.</summary>
    [NonSerialized] public ulong lastRewarded;

    /// <summary>Ticks since the last claim, and the same in milliseconds.</summary>
    [NonSerialized] public ulong difference;
    [NonSerialized] public ulong milisec;

    /// <summary>The cooldown in milliseconds, and the seconds still to wait (negative once due).</summary>
    [NonSerialized] public float milisecToWait;
    [NonSerialized] public float secondsLeft;

    /// <summary>The panel.</summary>
    public GameObject? DailyRewardPanel = null;

    /// <summary>Set when the panel starts, cleared once a reward is due.</summary>
    [NonSerialized] public bool flag;

    /// <summary>Marks shown on the days already claimed in this cycle, same indices as the buttons.</summary>
    public GameObject[] claimedMarks = [];

    /// <summary>Shows the time until the next reward while none is due, if set.</summary>
    public Text? countdown = null;

    private int _shownSeconds = int.MinValue;

    private long Now => (World.TryGetService<LocalClock>()?.Now() ?? DateTime.Now).Ticks;

    protected override void Awake()
    {
        var screens = FrontendScreens.Of(World);
        screens.DailyReward ??= this;
    }

    protected override void OnDestroy()
    {
        var screens = FrontendScreens.Of(World);
        if (ReferenceEquals(screens.DailyReward, this)) screens.DailyReward = null;
    }

    protected override void Start()
    {
        flag = true;
        if (World.Prefs.GetInt(PrefKeys.FirstDay) != 0) MyFun();
        else
        {
            World.Prefs.SetString(PrefKeys.LastRewarded, "0");
            World.Prefs.SetInt(PrefKeys.FirstDay, 1);
        }
        lastRewarded = ulong.TryParse(World.Prefs.GetString(PrefKeys.LastRewarded), NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : 0UL;
        if (!CanGetReward())
        {
            canGetReward = false;
            if (World.Prefs.GetInt(PrefKeys.Dailyreward) != 0)
            {
                DailyRewardPanel?.SetActive(true);
                World.Prefs.SetInt(PrefKeys.Dailyreward, 0);
            }
            else DailyRewardPanel?.SetActive(false);
        }
        else
        {
            canGetReward = true;
            DailyRewardPanel?.SetActive(true);
        }
    }

    public bool CanGetReward()
    {
        difference = unchecked((ulong)Now - lastRewarded);
        milisec = difference / 10000UL;
        milisecToWait = secondsToWait * 1000f;
        secondsLeft = (milisecToWait - milisec) / 1000f;
        return secondsLeft < 0f;
    }

    protected override void Update()
    {
        canGetReward = CanGetReward();
        int day = World.Prefs.GetInt(PrefKeys.Day);
        if (day <= 6 && (uint)day < (uint)rewardButton.Length && rewardButton[day] is { } b)
        {
            b.interactable = canGetReward;
            if (b.Transform.ChildCount > 1) b.Transform.GetChild(1).GameObject.SetActive(canGetReward);
        }
        if (canGetReward) flag = false;
        for (int i = 0; i < claimedMarks.Length; i++) claimedMarks[i]?.SetActive(i < day);
        if (countdown is not null)
        {
            int left = canGetReward ? 0 : (int)MathF.Ceiling(secondsLeft);
            if (left != _shownSeconds)
            {
                _shownSeconds = left;
                var span = TimeSpan.FromSeconds(left);
                countdown.text = canGetReward ? "Your reward is ready!" : $"Next reward in {(int)span.TotalHours:00}:{span.Minutes:00}:{span.Seconds:00}";
            }
        }
    }

    public void GetReward()
    {
        MyFun();
        Invoke(nameof(offreward), 1f);
        int day = World.Prefs.GetInt(PrefKeys.Day);
        if ((uint)day < (uint)rewardButton.Length && rewardButton[day] is { } b)
        {
            b.interactable = false;
            if (b.Transform.ChildCount > 1) b.Transform.GetChild(1).GameObject.SetActive(false);
        }
        if (!canGetReward) return;
        if ((uint)day < (uint)Rewards.Length)
            World.Prefs.SetInt(PrefKeys.Money, World.Prefs.GetInt(PrefKeys.Money) + Rewards[day]);
        lastRewarded = (ulong)Now;
        World.Prefs.SetString(PrefKeys.LastRewarded, lastRewarded.ToString(CultureInfo.InvariantCulture));
        canGetReward = false;
        World.Prefs.SetInt(PrefKeys.Day, day + 1 > 6 ? 0 : day + 1);
    }

    public void offreward() => DailyRewardPanel?.SetActive(false);

    public void MyFun()
    {
        int day = Math.Min(World.Prefs.GetInt(PrefKeys.Day), 7);
        for (int i = 0; i < day && i < rewardButton.Length; i++) rewardButton[i]?.GameObject.SetActive(true);
    }
}
