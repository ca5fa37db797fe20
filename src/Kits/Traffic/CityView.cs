using System.Numerics;

namespace Velmora.Kits.Traffic;

/// <summary>A named camera position over the city, for looking at one place.</summary>
public sealed class CityView
{
    /// <summary>The name the view is asked for by ("bank", "prison" …).</summary>
    public string name = "";

    /// <summary>Where the camera stands, world space.</summary>
    public Vector3 position = Vector3.Zero;

    /// <summary>What it looks at, world space.</summary>
    public Vector3 lookAt = Vector3.Zero;
}
