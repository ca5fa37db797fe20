namespace Velmora.Engine.Animation;

/// <summary>Which argument, if any, an animation event passes to its operation.</summary>
public enum AnimationEventParameter
{
    None,
    Int,
    Float,
    String,
}
