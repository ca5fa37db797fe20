using Velmora.Engine.Core;

namespace Velmora.Game.Frontend;

/// <summary>Handles of one world's front-end screens that others reach without a reference; see <see cref="Of"/>.</summary>
public sealed class FrontendScreens
{
    /// <summary>The open prisoner selection screen, set while it lives.</summary>
    public ICharacterDisplayScreen? PrisonerSelection { get; set; }

    /// <summary>The prisoner the roster showed last; kept for the whole run, so the roster reopens on it.</summary>
    public int PrisonerShown { get; set; }

    /// <summary>The first daily reward panel created in this world.</summary>
    public DailyReward? DailyReward { get; set; }

    /// <summary>The open classic vehicle selection, set while it lives.</summary>
    public VehicleSelection? ClassicSelection { get; set; }

    /// <summary>The started sound registry.</summary>
    public SoundManager? Sounds { get; set; }

    /// <summary>The car the classic vehicle selection showed last, kept for the whole run.</summary>
    public int ClassicVehicleShown { get; set; }

    /// <summary>The screen handles of <paramref name="world"/> (made empty on first use).</summary>
    public static FrontendScreens Of(World world) => world.GetOrAddService<FrontendScreens>();
}
