using Velmora.Engine.Core;
using Velmora.Game.Ads;

namespace Velmora.Game.State;

/// <summary>Scene singleton that answers whether ads were removed.</summary>
public sealed class PlayerPrefManager : Component
{
    private static PlayerPrefManager? _instance;

    /// <summary>The ad service found in the scene, if any.</summary>
    [NonSerialized] public MediationHandler? mediation;

    protected override void Awake()
    {
        if (_instance is null || _instance.IsDestroyed) _instance = this;
        else if (_instance != this) Destroy(GameObject);
        mediation = World.FindObjectOfType<MediationHandler>();
    }

    protected override void Start() => World.Log.Line("initialized PlayerPrefManager");

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The registered instance; found in the scene, or made bare when there is none.</summary>
    public static PlayerPrefManager Instance(World world)
    {
        if (_instance is not null && !_instance.IsDestroyed) return _instance;
        try
        {
            _instance = world.FindObjectOfType<PlayerPrefManager>(includeInactive: true)
                ?? throw new InvalidOperationException("no PlayerPrefManager in the scene");
        }
        catch (InvalidOperationException e)
        {
            world.Log.Line(e.Message);
            _instance = world.CreateObject("PlayerPrefManager").AddComponent<PlayerPrefManager>();
        }
        return _instance;
    }

    public bool IsAdsRemoved() => World.Prefs.GetInt(PrefKeys.RemoveAds) != 0;
}
