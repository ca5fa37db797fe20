using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Backend;

/// <summary>The frame's sun, ambient light and fog in GL space, as every scene-lit shader takes them.</summary>
internal readonly record struct FrameLighting(Vector3 TowardsSun, Vector3 SunColor, Vector3 Ambient, Vector3 FogColor, float FogStart, float FogEnd)
{
    public static FrameLighting Of(RenderSettings render)
    {
        var sun = render.Sun;
        var towardsSun = sun is null ? Vector3.UnitY : -GlSpace.Mirror(Vector3.Normalize(sun.Transform.Forward));
        var sunColor = sun is null ? Vector3.Zero : GlSpace.Rgb(sun.color) * sun.intensity;
        float fogStart = render.FogEnd > render.FogStart ? render.FogStart : 1e9f;
        return new FrameLighting(towardsSun, sunColor, GlSpace.Rgb(render.Ambient), GlSpace.Rgb(render.FogColor), fogStart, render.FogEnd);
    }
}
