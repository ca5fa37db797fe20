namespace Velmora.Engine.Navigation;

/// <summary>
/// A static component that feeds walkable geometry to the navigation bake beyond the built-in
/// box, sphere and capsule colliders (a triangle-mesh collider, terrain).
/// </summary>
public interface INavMeshGeometrySource
{
    /// <summary>Adds this component's world-space triangles to <paramref name="geometry"/>.</summary>
    void CollectNavGeometry(NavGeometry geometry);
}
