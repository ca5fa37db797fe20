/*
 * Checks the daily reward panel of the mode menu against a fixed clock: when it opens, what a
 * claim pays, and how the day counter and cooldown move. Menu starts the scene with chosen
 * preferences and replaces the time source, so each case is set up by choosing how long before or
 * after Noon the last claim was made. Results are read both from the preferences and from the
 * buttons, ticks and glow of the panel.
 */
using Velmora.Engine.UI;
using Velmora.Game.Frontend;
using Velmora.Game.State;

namespace Velmora.Game.Tests.Flow;

public class DailyRewardTests
{
    private const string Panel = "Canvas/DailyPanel";
    private static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0);

    private static Scenario Menu(DateTime now, params (string, string)[] prefs)
    {
        var s = Scenario.Start(SceneNames.Main_Menu, overrides: prefs);
        // The clock goes in before the first frame runs, so code that works out the elapsed time
        // in that frame can already use the fixed time.
        s.World.AddService(new LocalClock { Now = () => now });
        s.Frames(1);
        return s;
    }

    /// <summary>
    /// Claim times are stored as text because a tick count is far too large for an int preference.
    /// </summary>
    private static string Ticks(DateTime t) => t.Ticks.ToString();

    [Fact]
    public void The_first_run_opens_the_panel_with_day_one_ready_and_pays_500()
    {
        using var s = Menu(Noon);
        s.Step("first run: the claim time is 0, so a reward is due", () =>
        {
            Assert.Equal("0", s.Prefs.GetString(PrefKeys.LastRewarded));
            Assert.Equal(1, s.Prefs.GetInt(PrefKeys.FirstDay));
            Assert.True(s.IsActive(Panel));
            Assert.True(s.Get<Button>($"{Panel}/Box/Day0").interactable);
            Assert.True(s.IsActive($"{Panel}/Box/Day0/Glow"));
        });
        s.Step("claim", () =>
        {
            s.Click($"{Panel}/Box/Day0");
            Assert.Equal(500, s.Prefs.GetInt(PrefKeys.Money));
            Assert.Equal(1, s.Prefs.GetInt(PrefKeys.Day));
            Assert.Equal(Ticks(Noon), s.Prefs.GetString(PrefKeys.LastRewarded));
            Assert.False(s.IsActive($"{Panel}/Box/Day0/Glow"));
            Assert.True(s.IsActive($"{Panel}/Box/Day0/Done"), "a claimed day shows its tick");
            Assert.False(s.IsActive($"{Panel}/Box/Day1/Done"));
        });
        s.Step("the panel closes a second later; a second click grants nothing", () =>
        {
            // Calling the method directly gets past the button, so GetReward itself must refuse a
            // claim when none is due.
            s.Get<DailyReward>("DailyReward").GetReward();
            Assert.Equal(500, s.Prefs.GetInt(PrefKeys.Money));
            s.Advance(1.1f);
            Assert.False(s.IsActive(Panel));
        });
        s.NoErrors();
    }

    /// <summary>
    /// Each row is the day index, the coins paid and the next index. The rows fit 500 times (day +
    /// 1), so day 5 pays 3000, and day 6, the seventh, goes back to 0.
    /// </summary>
    public static TheoryData<int, int, int> Days => new()
    {
        { 0, 500, 1 }, { 3, 2000, 4 }, { 5, 3000, 6 }, { 6, 3500, 0 },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void Each_day_pays_its_amount_and_day_seven_starts_the_cycle_again(int day, int coins, int next)
    {
        // The last claim lies 24 hours and one second back, just beyond the cooldown.
        using var s = Menu(Noon, (PrefKeys.FirstDay, "1"), (PrefKeys.Day, day.ToString()), (PrefKeys.LastRewarded, Ticks(Noon.AddDays(-1).AddSeconds(-1))));
        Assert.True(s.IsActive(Panel));
        s.Click($"{Panel}/Box/Day{day}");
        Assert.Equal(coins, s.Prefs.GetInt(PrefKeys.Money));
        Assert.Equal(next, s.Prefs.GetInt(PrefKeys.Day));
    }

    /// <summary>
    /// The asked flag opens the panel but grants nothing: 60 seconds after a claim the day's button
    /// stays disabled. The flag is used up, and reads 0 afterwards in every row.
    /// </summary>
    [Theory]
    [InlineData(-60, "0", false)]
    [InlineData(-60, "1", true)]
    [InlineData(-86401, "0", true)]
    public void Before_the_cooldown_the_panel_stays_closed_unless_asked_for_once(int secondsAgo, string asked, bool open)
    {
        using var s = Menu(Noon, (PrefKeys.FirstDay, "1"), (PrefKeys.Day, "2"), (PrefKeys.Dailyreward, asked), (PrefKeys.LastRewarded, Ticks(Noon.AddSeconds(secondsAgo))));
        Assert.Equal(open, s.IsActive(Panel));
        Assert.Equal(0, s.Prefs.GetInt(PrefKeys.Dailyreward));
        var reward = s.Get<DailyReward>("DailyReward");
        Assert.Equal(secondsAgo < -86400, reward.canGetReward);
        Assert.Equal(secondsAgo < -86400, s.Get<Button>($"{Panel}/Box/Day2").interactable);
        // ActiveSelf reads the tick's own switch, which can be on inside a closed panel; the first
        // row needs that.
        Assert.True(s.Object($"{Panel}/Box/Day1/Done").ActiveSelf, "days already claimed in the cycle show their tick");
        Assert.False(s.Object($"{Panel}/Box/Day2/Done").ActiveSelf);
    }

    [Fact]
    public void A_clock_set_back_before_the_last_claim_makes_a_reward_due_at_once()
    {
        // The last claim is five hours ahead, so now minus then is negative and wraps to a huge
        // unsigned number, which counts as a cooldown long past.
        using var s = Menu(Noon, (PrefKeys.FirstDay, "1"), (PrefKeys.LastRewarded, Ticks(Noon.AddHours(5))));
        var reward = s.Get<DailyReward>("DailyReward");
        Assert.True(reward.canGetReward);
        Assert.True(reward.difference > ulong.MaxValue / 2, "the elapsed time wrapped");
        Assert.True(s.IsActive(Panel));
    }

    [Fact]
    public void The_countdown_shows_the_time_to_the_next_reward()
    {
        // No reward is due after 20 h 30 min, so the flag is set to open the panel. The 24 hours
        // less that time leave 03:30:00.
        using var s = Menu(Noon, (PrefKeys.FirstDay, "1"), (PrefKeys.Dailyreward, "1"), (PrefKeys.LastRewarded, Ticks(Noon.AddHours(-20).AddMinutes(-30))));
        Assert.Equal("Next reward in 03:30:00", s.Get<Text>($"{Panel}/Box/Countdown").text);
    }
}
