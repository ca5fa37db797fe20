using Velmora.Engine.Core;

namespace Velmora.Game.Combat;

/// <summary>What the slow-motion bullet asks of the sniper mode's scope controller when it takes the view.</summary>
public interface ISniperScope
{
    /// <summary>Toggles the scope (open when the player fired, so this closes it).</summary>
    void ZoomBtnListener();

    /// <summary>Narrows the view back.</summary>
    void DecreaseFOV();

    /// <summary>The weapon's own camera, switched off for the flight.</summary>
    Component? WeaponCamera { get; }

    /// <summary>The first-person HUD's canvas object, hidden for the flight.</summary>
    GameObject? HudCanvas { get; }
}
