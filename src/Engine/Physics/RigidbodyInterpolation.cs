namespace Velmora.Engine.Physics;

/// <summary>How a rigid body's transform is drawn between physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The transform shows the pose of the last step (it jumps when steps are far apart, as in slow motion).</summary>
    None,
    /// <summary>The transform shows the pose between the last two steps, matching the frame's time; the body keeps its real pose.</summary>
    Interpolate,
}
