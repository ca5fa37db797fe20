using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Game.Frontend;

/// <summary>
/// A shine that sweeps across a UI item over and over. The item's shine material carries the
/// band's width ("_Width", a fraction of the item) and its place ("_TimeController", 0 left edge
/// to 1 right edge); the band image follows those two values.
/// </summary>
public sealed class ShiningItem : Component
{
    /// <summary>Seconds per sweep.</summary>
    public float shiningTime = 1f;

    /// <summary>Band width while sweeping, as a fraction of the item's width.</summary>
    public float width = 0.2f;

    /// <summary>Sweep range of "_TimeController".</summary>
    public float Max = 1f;
    public float Min = 0f;

    /// <summary>The item's image (taken from this object).</summary>
    [NonSerialized] public Image? sr;

    /// <summary>Kept for the scene's layout; nothing reads it.</summary>
    public bool isShining = false;

    /// <summary>The band drawn over the item, a child image; made when missing.</summary>
    public Image? band = null;

    /// <summary>The shine material the sweep drives.</summary>
    [NonSerialized] public Material Shine = new("shine", Color.White);

    protected override void OnEnable()
    {
        sr = GameObject.GetComponent<Image>();
        if (band is null)
        {
            var child = World.CreateObject("Shine");
            child.Transform.SetParent(Transform, worldPositionStays: false);
            var rt = child.AddComponent<RectTransform>();
            rt.anchorMin = new(0, 0);
            rt.anchorMax = new(0, 1);
            rt.pivot = new(0.5f, 0.5f);
            band = child.AddComponent<Image>();
            band.color = new Color(1f, 1f, 1f, 0.28f);
            band.raycastTarget = false;
        }
        StartCoroutine(Sweep());
    }

    protected override void OnDisable() => Apply();

    private IEnumerator<Wait> Sweep()
    {
        while (true)
        {
            Shine.SetFloat("_Width", width);
            float elapsed = 0f;
            while (elapsed <= shiningTime)
            {
                Shine.SetFloat("_TimeController", MathUtil.Lerp(Min, Max, shiningTime <= 0 ? 1f : elapsed / shiningTime));
                Apply();
                elapsed += Time.DeltaTime;
                yield return Wait.Frame;
            }
            yield return Wait.Seconds(0.1f);
            Shine.SetFloat("_Width", 0f);
            Apply();
        }
    }

    private void Apply()
    {
        if (band is null || sr?.Rect is not { } item || band.Rect is not { } rt) return;
        float w = Shine.GetFloat("_Width");
        band.GameObject.SetActive(w > 0f && IsActiveAndEnabled);
        float itemWidth = item.sizeDelta.X;
        rt.sizeDelta = new(w * itemWidth, 0f);
        rt.anchoredPosition = new(Shine.GetFloat("_TimeController") * itemWidth, 0f);
    }
}
