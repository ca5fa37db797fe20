using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The shape; content names a built-in primitive or a generated mesh.</summary>
    public Mesh? mesh;

    /// <summary>The surface; shared between renderers unless a script copies it.</summary>
    public Material? material;

    /// <summary>Never moves after the scene loads, so it can be merged with its neighbours.</summary>
    public bool isStatic;

    /// <summary>Set by the renderer once merged into a batch; the object is then not drawn alone.</summary>
    [NonSerialized] public bool batched;

    /// <summary>The rigid skin that merged this part and its place in it; while the skin draws it, the renderer skips it.</summary>
    [NonSerialized] public RigidSkin? skin;
    [NonSerialized] public int skinPart = -1;

    protected internal override void OnEnable() => World.Render.Add(this);
    protected internal override void OnDisable() => World.Render.Remove(this);
}
