using Velmora.Engine.Core;

namespace Velmora.Game.Frontend;

/// <summary>Switches an environment on when the scene starts (heavy sets stay off in the authored scene).</summary>
public sealed class Enviornment_On : Component
{
    /// <summary>The environment to show.</summary>
    public GameObject? Enviornment = null;

    protected override void Start() => Enviornment?.SetActive(true);
}
