using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>The scene's directional light (moon or sun); it shines along its object's forward.</summary>
public sealed class Light : Component
{
    public Color color = Color.White;
    public float intensity = 1f;

    protected internal override void OnEnable() => World.Render.Sun = this;

    protected internal override void OnDisable()
    {
        if (World.Render.Sun == this) World.Render.Sun = null;
    }
}
