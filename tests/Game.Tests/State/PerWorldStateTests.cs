/*
 * Checks that state reached through static accessors taking a World stays with that world. A table
 * of named handles pairs a change with a read, and one theory runs every entry against worlds
 * built side by side. The remaining tests cover cases that need more than a value: a manager
 * component that allows one instance per world, a reward panel that acts on its own world's
 * objects and money, and two whole games played in turn.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;
using Velmora.Game.Ads;
using Velmora.Game.Frontend;
using Velmora.Game.State;
using Velmora.Kits.Cars;

namespace Velmora.Game.Tests.State;

/// <summary>
/// Class-wide handles are per world: what one world sets, another running beside it never sees.
/// This is what lets the game tests run in parallel.
/// </summary>
public class PerWorldStateTests
{
    /// <summary>
    /// The least that satisfies the interface. Players may stay null where only the identity of the
    /// roster matters; the reward panel test fills it in.
    /// </summary>
    private sealed class Roster : ICharacterDisplayScreen
    {
        public GameObject? Players { get; init; }
    }

    /// <summary>A handle: how a world changes it from its default, and how its current value reads.</summary>
    private sealed record Handle(Action<World> Change, Func<World, object?> Read);

    /// <summary>
    /// Adding an entry here is enough to have it tested. Change must leave a value that differs
    /// from the default, or the NotEqual check fails. For "car settings loaded" merely asking for
    /// the instance is the change, so its Read has to use IsLoaded, which must not load anything
    /// itself.
    /// </summary>
    private static readonly Dictionary<string, Handle> Handles = new()
    {
        ["interstitial status"] = new(
            w => MediationHandler.Statuses(w).iAdStatus = AdLoadingStatus.Loaded,
            w => MediationHandler.Statuses(w).iAdStatus),
        ["rewarded status"] = new(
            w => MediationHandler.Statuses(w).rAdStatus = AdLoadingStatus.NoInventory,
            w => MediationHandler.Statuses(w).rAdStatus),
        ["ads on this device"] = new(
            w => MediationHandler.Statuses(w).adsStatus = AdType.Ads,
            w => MediationHandler.Statuses(w).adsStatus),
        ["car control type"] = new(
            w => CarControllerSettings.Instance(w).mobileController = MobileControlType.SteeringWheel,
            w => CarControllerSettings.Instance(w).mobileController),
        ["car settings loaded"] = new(
            w => _ = CarControllerSettings.Instance(w),
            w => CarControllerSettings.IsLoaded(w)),
        ["ad playing flag"] = new(
            w => Constantss.Of(w).isAdPlaying = true,
            w => Constantss.Of(w).isAdPlaying),
        ["prisoner selection"] = new(
            w => FrontendScreens.Of(w).PrisonerSelection = new Roster(),
            w => FrontendScreens.Of(w).PrisonerSelection),
    };

    /// <summary>
    /// Only the names are handed to xUnit, since it can't serialise delegates; the test looks the
    /// handle up again by its name.
    /// </summary>
    public static TheoryData<string> HandleNames => new(Handles.Keys);

    /// <summary>
    /// Each call gets its own log, pref store and platform, so nothing can pass between worlds
    /// through what they are built from.
    /// </summary>
    private static World NewWorld() => new(PlatformLog.Memory(), new MemoryPrefStore(), new FakePlatform());

    [Theory]
    [MemberData(nameof(HandleNames))]
    public void A_change_in_one_world_is_not_seen_by_another(string name)
    {
        var handle = Handles[name];
        var changed = NewWorld();
        var other = NewWorld();
        // The default is taken from the world that stays untouched, and before any change, so it
        // serves as the baseline for all later checks.
        object? before = handle.Read(other);
        Assert.Equal(before, handle.Read(changed));

        handle.Change(changed);
        // Both worlds run a frame, so a value that leaks only during an update is caught too.
        changed.Step(1f / 60f);
        other.Step(1f / 60f);

        Assert.NotEqual(before, handle.Read(changed));
        Assert.Equal(before, handle.Read(other));
        // A world built after the change must still start from the default, which a value kept in
        // a static field would break.
        Assert.Equal(before, handle.Read(NewWorld()));
    }

    [Fact]
    public void Each_world_keeps_its_own_pref_manager_and_refuses_a_second_one()
    {
        var first = NewWorld();
        var second = NewWorld();
        var mine = first.CreateObject("Prefs").AddComponent<PlayerPrefManager>();
        var theirs = second.CreateObject("Prefs").AddComponent<PlayerPrefManager>();
        // Added after the first manager in the same world, so this is the one that has to give
        // way.
        var duplicate = first.CreateObject("Prefs again").AddComponent<PlayerPrefManager>();
        // The managers are judged only after a frame has run in both worlds.
        first.Step(1f / 60f);
        second.Step(1f / 60f);

        Assert.Same(mine, PlayerPrefManager.Instance(first));
        Assert.Same(theirs, PlayerPrefManager.Instance(second));
        Assert.True(duplicate.GameObject.IsDestroyed, "a second manager in the same world removes itself");
        Assert.False(theirs.GameObject.IsDestroyed, "a manager in another world is not a duplicate");
    }

    [Fact]
    public void Without_a_pref_manager_the_handle_makes_a_bare_one_in_that_world_only()
    {
        var world = NewWorld();
        var other = NewWorld();
        var made = PlayerPrefManager.Instance(world);
        Assert.Same(world, made.World);
        // A second request returns the manager already made instead of making another.
        Assert.Same(made, PlayerPrefManager.Instance(world));
        Assert.Contains("no PlayerPrefManager in the scene", world.Log.Lines);
        // This must come before the next line, because asking for the other world's instance
        // creates one there. Inactive objects are searched as well, so a hidden manager would not
        // slip by.
        Assert.Null(other.FindObjectOfType<PlayerPrefManager>(includeInactive: true));
        Assert.NotSame(made, PlayerPrefManager.Instance(other));
    }

    [Fact]
    public void A_closing_reward_panel_shows_its_own_worlds_character_display_again()
    {
        (World World, GameObject Players, RewardedVideoAdz Panel) Rig()
        {
            var world = NewWorld();
            var players = world.CreateObject("Players");
            // The characters start hidden, so finding them active later can only come from the
            // reward.
            players.SetActive(false);
            FrontendScreens.Of(world).PrisonerSelection = new Roster { Players = players };
            var panel = world.CreateObject("RewardPanel").AddComponent<RewardedVideoAdz>();
            world.Step(1f / 60f);
            return (world, players, panel);
        }

        var closing = Rig();
        var untouched = Rig();
        // Only this panel pays out; the second rig is there to show that nothing reaches it.
        closing.Panel.GiveReward();

        Assert.True(closing.Players.ActiveSelf, "the panel's own roster shows its characters again");
        Assert.False(untouched.Players.ActiveSelf, "another world's roster is left alone");
        // The store starts empty, so the whole 1000 is the reward, while the other world's money
        // still reads as 0.
        Assert.Equal(1000, closing.World.Prefs.GetInt(PrefKeys.Money));
        Assert.Equal(0, untouched.World.Prefs.GetInt(PrefKeys.Money));
    }

    [Fact]
    public void Two_games_side_by_side_keep_their_own_car_control_choice()
    {
        using var left = Scenario.Start(SceneNames.Start);
        using var right = Scenario.Start(SceneNames.Start);
        left.Frames(1);
        right.Frames(1);
        left.Step("choose the steering wheel on the left", () => left.Click("Canvas/Controls/Steering"));
        right.Step("choose tilt on the right", () => right.Click("Canvas/Controls/Tilt"));
        // Read only after both choices are made. With a shared setting the later choice, tilt,
        // would win and the left game would read Gyro instead of SteeringWheel.
        left.Step("each keeps its own choice", () =>
        {
            Assert.Equal(MobileControlType.SteeringWheel, CarControllerSettings.Instance(left.World).mobileController);
            Assert.Equal(MobileControlType.Gyro, CarControllerSettings.Instance(right.World).mobileController);
        });
        left.NoErrors();
        right.NoErrors();
    }
}
