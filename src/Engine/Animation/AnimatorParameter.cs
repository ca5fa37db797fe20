namespace Velmora.Engine.Animation;

/// <summary>A named value the game sets and transitions test.</summary>
public sealed class AnimatorParameter
{
    /// <summary>Name used by SetFloat/SetBool/… and by conditions.</summary>
    public string name = "";

    /// <summary>What kind of value it holds.</summary>
    public AnimatorParameterType type = AnimatorParameterType.Float;

    /// <summary>Starting value of a Float parameter.</summary>
    public float defaultFloat = 0f;

    /// <summary>Starting value of an Int parameter.</summary>
    public int defaultInt = 0;

    /// <summary>Starting value of a Bool parameter (triggers always start clear).</summary>
    public bool defaultBool = false;

    public override string ToString() => $"{name} ({type})";
}
