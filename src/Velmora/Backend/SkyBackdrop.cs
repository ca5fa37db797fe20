using System.Numerics;
using Raylib_cs;

namespace Velmora.Backend;

/// <summary>
/// The sky gradient as a full-screen quad at the far end of the depth range, drawn after the
/// opaque scene: the depth test then leaves every covered pixel alone, so the sky costs only
/// the pixels that show it (fill rate is what software GL runs short of).
/// </summary>
internal static class SkyBackdrop
{
    /// <summary>Just in front of the cleared depth, so only empty pixels take the sky.</summary>
    private const float Depth = 0.999999f;

    public static void Draw(Color top, Color bottom)
    {
        Rlgl.DrawRenderBatchActive();
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.Begin(DrawMode.Quads);
        // Counter-clockwise in clip space (y up): bottom edge first.
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.Vertex3f(-1, -1, Depth);
        Rlgl.Vertex3f(1, -1, Depth);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(1, 1, Depth);
        Rlgl.Vertex3f(-1, 1, Depth);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }
}
