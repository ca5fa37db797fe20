namespace Velmora.Engine.Rendering;

/// <summary>What a camera clears in its rectangle before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth, with the sky gradient behind the scene.</summary>
    Skybox,

    /// <summary>Colour (the camera's background colour) and depth.</summary>
    SolidColor,

    /// <summary>Depth only: draws over what earlier cameras left (a weapon over the world).</summary>
    Depth,

    /// <summary>Nothing: draws into whatever is there.</summary>
    Nothing,
}
