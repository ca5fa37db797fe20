using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Game.Combat;

namespace Velmora.Game.Frontend;

/// <summary>Dresses the person on this object in a shirt and trousers when it is created (the roster's four looks).</summary>
public sealed class PrisonerOutfit : Component
{
    /// <summary>Shirt material; unset keeps the template's.</summary>
    public Material? shirt = null;

    /// <summary>Trousers material; unset keeps the template's.</summary>
    public Material? trousers = null;

    protected override void Awake() => GameObject.GetComponent<HumanoidRig>()?.SetOutfit(shirt, trousers);
}
