using Velmora.Engine.Core;

namespace Velmora.Game.Frontend;

/// <summary>Creates a copy of a template at its own place when the scene starts.</summary>
public sealed class instenciat : Component
{
    /// <summary>The template to copy.</summary>
    public GameObject? env = null;

    protected override void Start()
    {
        if (env is not null) World.Instantiate(env, Transform.Position, Transform.Rotation);
    }
}
