using Velmora.Engine.Core;

namespace Velmora.Game.Frontend;

/// <summary>Steps through a set of models one at a time (a viewer for checking models), and toggles the first.</summary>
public sealed class modeltester : Component
{
    /// <summary>The models.</summary>
    public GameObject[] models = [];

    /// <summary>Index of the model shown last.</summary>
    public int a = 0;

    protected override void Start()
    {
        foreach (var m in models) m?.SetActive(false);
    }

    public void modelchange()
    {
        if (models.Length == 0) return;
        for (int i = 0; i < models.Length; i++)
            if (models[i] is { ActiveInHierarchy: true }) a = i;
        foreach (var m in models) m?.SetActive(false);
        a = (a + 1) % models.Length;
        models[a]?.SetActive(true);
    }

    public void modelchange2()
    {
        if (models.Length > 0 && models[0] is { } first) first.SetActive(!first.ActiveSelf);
    }
}
