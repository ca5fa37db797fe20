using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// A light. Directional lights (moon, sun) shine along the object's forward; the scene uses the
/// last one enabled. Point and spot lights shine from the object's position out to their range;
/// the renderer picks the ones nearest each camera. Game code flashes a light by changing its
/// intensity or colour, or by turning it off.
/// </summary>
public sealed class Light : Component
{
    /// <summary>Directional, point or spot.</summary>
    public LightType type = LightType.Directional;

    /// <summary>Colour of the light.</summary>
    public Color color = Color.White;

    /// <summary>Brightness; the colour is multiplied by it.</summary>
    public float intensity = 1f;

    /// <summary>Distance in metres where a point or spot light has faded to nothing.</summary>
    public float range = 10f;

    /// <summary>Full opening angle of a spot light's cone, in degrees.</summary>
    public float spotAngle = 30f;

    /// <summary>Whether a directional light casts shadows (when the shadow quality allows).</summary>
    public LightShadows shadows = LightShadows.None;

    protected internal override void OnEnable() => World.Render.AddLight(this);
    protected internal override void OnDisable() => World.Render.RemoveLight(this);
}
