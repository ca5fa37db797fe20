/*
 * Follows the start of the game from the splash to either the intro or the title, and the ways to
 * leave the intro. Two stored flags decide the route: consent chooses between the question and the
 * splash, and the seen-intro flag chooses what loads six seconds later. Tests seed those flags in
 * a preference store before starting, or start with an empty one for a fresh install. Time is
 * simulated, so the waits are exact sums around the six-second mark.
 */
using Velmora.Engine.Persistence;
using Velmora.Game.State;

namespace Velmora.Game.Tests.Flow;

public class BootFlowTests
{
    private const string Consent = "Canvas/Consent";
    private const string Splash = "Canvas/Splash";

    [Fact]
    public void Fresh_install_asks_for_consent_then_plays_the_intro_exactly_six_seconds_after_accepting()
    {
        using var s = Scenario.Start();
        s.Step("fresh install shows the consent panel", () =>
        {
            s.Frames(1);
            Assert.Equal(SceneNames.Splash, s.Scene);
            Assert.True(s.IsActive(Consent));
            Assert.False(s.IsActive(Splash));
        });
        s.Step("waiting does not move on without an answer", () =>
        {
            // Ten seconds is longer than the whole splash, so a timer that started without an
            // answer would show up here.
            s.Advance(10f);
            Assert.Equal(SceneNames.Splash, s.Scene);
        });
        s.Step("accept stores consent and shows the splash", () =>
        {
            s.Click("Canvas/Consent/Box/Accept");
            Assert.Equal(1, s.Prefs.GetInt(PrefKeys.ConsentAd));
            Assert.True(s.IsActive(Splash));
            Assert.False(s.IsActive(Consent));
        });
        s.Step("still on the splash just before 6 s", () =>
        {
            // The six seconds count from accepting, not from the start of the scene, so the ten
            // seconds waited above must not shorten them.
            s.Advance(5.9f);
            Assert.Equal(SceneNames.Splash, s.Scene);
        });
        s.Step("the intro loads at 6 s", () =>
        {
            // 5.9 + 0.15 = 6.05 s. Together with the check before, this pins the load between 5.9
            // and 6.05 s.
            s.Advance(0.15f);
            Assert.Equal(SceneNames.Night1, s.Scene);
            Assert.Contains("scene loaded: Night 1 (5)", s.Log);
        });
        s.Step("the intro marks itself as seen", () => Assert.Equal(1, s.Prefs.GetInt(PrefKeys.gameloadfirsttime)));
        s.NoErrors();
    }

    [Fact]
    public void Later_starts_go_from_the_splash_straight_to_the_title()
    {
        var store = new MemoryPrefStore();
        // Consent skips the question and the second flag skips the intro; leaving out either one
        // would take another route.
        store.SetInt(PrefKeys.ConsentAd, 1);
        store.SetInt(PrefKeys.gameloadfirsttime, 1);
        using var s = Scenario.Start(prefs: store);
        s.Step("splash only", () =>
        {
            s.Frames(1);
            Assert.True(s.IsActive(Splash));
            Assert.False(s.IsActive(Consent));
        });
        s.Step("title after 6 s", () =>
        {
            s.Advance(6.1f);
            Assert.Equal(SceneNames.Start, s.Scene);
            Assert.Contains("scene loaded: Start (1)", s.Log);
        });
        s.NoErrors();
    }

    [Fact]
    public void Withdrawing_changes_nothing_now_and_asks_again_next_start()
    {
        // Both runs use this one store, which is how the second run sees what the first one left
        // behind.
        var store = new MemoryPrefStore();
        // The block disposes the first game before the next one starts on the same store.
        using (var s = Scenario.Start(prefs: store))
        {
            s.Step("withdraw on the consent panel", () =>
            {
                s.Frames(1);
                s.Click("Canvas/Consent/Box/Withdraw");
                Assert.Equal(0, store.GetInt(PrefKeys.ConsentAd));
                Assert.True(s.IsActive(Consent));
                // Seven seconds would be enough for a splash timer to fire, so staying here proves
                // that withdrawing started none.
                s.Advance(7f);
                Assert.Equal(SceneNames.Splash, s.Scene);
            });
            s.Step("accept, then withdraw while the splash runs: the splash still moves on", () =>
            {
                s.Click("Canvas/Consent/Box/Accept");
                // The consent panel is hidden by now, so its button cannot be clicked and the
                // handler is called directly.
                s.Get<AdsConsentFirstController>("Controller").On_withdraw();
                Assert.True(s.IsActive(Splash));
                s.Advance(6.1f);
                // The store has never held the seen-intro flag at this point, so the intro
                // follows, not the title.
                Assert.Equal(SceneNames.Night1, s.Scene);
            });
        }
        using var next = Scenario.Start(prefs: store);
        next.Step("next start asks again", () =>
        {
            next.Frames(1);
            // Accepting had stored consent, so the question coming back shows that the later
            // withdrawal overwrote it.
            Assert.True(next.IsActive(Consent));
        });
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Privacy_link_opens_only_with_network(bool network, int opened)
    {
        using var s = Scenario.Start(network: network);
        s.Frames(1);
        s.Click("Canvas/Consent/Box/Privacy");
        // Counts the addresses handed to the platform: one with a network, none without, and no
        // error in either case.
        Assert.Equal(opened, s.Platform.OpenedUrls.Count);
        if (opened == 1) Assert.StartsWith("https://", s.Platform.OpenedUrls[0]);
        s.NoErrors();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void Intro_shows_the_chosen_car_in_both_shots_and_skip_goes_to_the_title(int vehicle)
    {
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.selectedvehicle, vehicle);
        using var s = Scenario.Start(SceneNames.Night1, store);
        var skipper = s.World.FindObjectOfType<cutsceneskipper>()!;
        s.Step("the chosen car is the one shown, in both shots", () =>
        {
            // Five entries cover the highest index tested, 4, and equal lengths let the loop below
            // use one index for both arrays.
            Assert.True(skipper.Carsshot1.Length >= 5 && skipper.Carsshot2.Length == skipper.Carsshot1.Length);
            Assert.Same(skipper.Carsshot1[vehicle], skipper.Carshot1);
            Assert.Same(skipper.Carsshot2[vehicle], skipper.CarShot2);
            // Walks the whole array, so a second car left active beside the chosen one is caught
            // too.
            for (int i = 0; i < skipper.Carsshot1.Length; i++)
            {
                Assert.Equal(i == vehicle, skipper.Carsshot1[i].ActiveSelf);
                Assert.Equal(i == vehicle, skipper.Carsshot2[i].ActiveSelf);
            }
            Assert.Equal(1, store.GetInt(PrefKeys.gameloadfirsttime));
        });
        s.Step("skip loads the title", () =>
        {
            s.Advance(1f);
            s.Click("Canvas/Skip");
            s.Frames(1);
            Assert.Equal(SceneNames.Start, s.Scene);
        });
        s.NoErrors();
    }

    [Fact]
    public void Leaving_the_splash_before_six_seconds_cancels_the_pending_load()
    {
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.ConsentAd, 1);
        using var s = Scenario.Start(prefs: store);
        s.Advance(3f);
        // Switches the controller off halfway through, at 3 s of 6. The next five seconds pass the
        // mark, so a load that survived would change the scene.
        s.Object("Controller").SetActive(false);
        s.Advance(5f);
        Assert.Equal(SceneNames.Splash, s.Scene);
        s.NoErrors();
    }

    [Fact]
    public void Enter_on_a_focused_withdraw_does_not_accept()
    {
        using var s = Scenario.Start();
        s.Frames(1);
        var withdraw = s.Get<Velmora.Engine.UI.Button>("Canvas/Consent/Box/Withdraw");
        // Moves focus the way a keyboard user would and stops as soon as the button has it; four
        // presses bound the search if it never does.
        for (int i = 0; i < 4 && !withdraw.HasFocus; i++) s.Tap(Velmora.Engine.Input.Key.Tab);
        Assert.True(withdraw.HasFocus);
        s.Tap(Velmora.Engine.Input.Key.Enter);
        // Enter must go to the focused button. The zero alone could also mean that nothing was
        // pressed, so the panel still being open is checked with it.
        Assert.Equal(0, s.Prefs.GetInt(PrefKeys.ConsentAd));
        Assert.True(s.IsActive(Consent));
        s.NoErrors();
    }

    [Fact]
    public void Intro_ends_on_its_own_at_the_title()
    {
        using var s = Scenario.Start(SceneNames.Night1);
        // A minute is a generous upper limit, not the length of the intro; no key or button is
        // used.
        s.Advance(60f);
        Assert.Equal(SceneNames.Start, s.Scene);
        s.NoErrors();
    }

    [Fact]
    public void A_stored_car_index_beyond_the_garage_falls_back_to_the_first_car()
    {
        var store = new MemoryPrefStore();
        // Index 99 has no car, so the first one must be both chosen and active, and using the
        // stored value must not log an error.
        store.SetInt(PrefKeys.selectedvehicle, 99);
        using var s = Scenario.Start(SceneNames.Night1, store);
        var skipper = s.World.FindObjectOfType<cutsceneskipper>()!;
        Assert.Same(skipper.Carsshot1[0], skipper.Carshot1);
        Assert.True(skipper.Carshot1!.ActiveSelf);
        s.NoErrors();
    }
}
