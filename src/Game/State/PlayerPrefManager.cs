using Velmora.Engine.Core;
using Velmora.Game.Ads;

namespace Velmora.Game.State;

/// <summary>Scene singleton that answers whether ads were removed; one per world.</summary>
public sealed class PlayerPrefManager : Component
{
    /// <summary>The ad service found in the scene, if any.</summary>
    [NonSerialized] public MediationHandler? mediation;

    protected override void Awake()
    {
        var handle = World.GetOrAddService<Registration>();
        if (handle.Current is null || handle.Current.IsDestroyed) handle.Current = this;
        else if (handle.Current != this) Destroy(GameObject);
        mediation = World.FindObjectOfType<MediationHandler>();
    }

    protected override void Start() => World.Log.Line("initialized PlayerPrefManager");

    protected override void OnDestroy()
    {
        var handle = World.GetOrAddService<Registration>();
        if (handle.Current == this) handle.Current = null;
    }

    /// <summary>The instance registered in <paramref name="world"/>; found in the scene, or made bare when there is none.</summary>
    public static PlayerPrefManager Instance(World world)
    {
        var handle = world.GetOrAddService<Registration>();
        if (handle.Current is not null && !handle.Current.IsDestroyed) return handle.Current;
        var found = world.FindObjectOfType<PlayerPrefManager>(includeInactive: true);
        if (found is null)
        {
            world.Log.Line("no PlayerPrefManager in the scene");
            found = world.CreateObject("PlayerPrefManager").AddComponent<PlayerPrefManager>();
        }
        handle.Current = found;
        return found;
    }

    public bool IsAdsRemoved() => World.Prefs.GetInt(PrefKeys.RemoveAds) != 0;

    /// <summary>The world's registered instance; a world service so two worlds never share it.</summary>
    private sealed class Registration
    {
        public PlayerPrefManager? Current;
    }
}
