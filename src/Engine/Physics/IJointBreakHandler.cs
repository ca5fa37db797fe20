namespace Velmora.Engine.Physics;

/// <summary>A component on a joint's object that wants to hear when the joint breaks (a bumper torn off: play the crunch).</summary>
public interface IJointBreakHandler
{
    /// <summary>Called once, in the step the joint broke; <paramref name="force"/> is the pull that broke it, in newtons.</summary>
    void OnJointBreak(Joint joint, float force);
}
