using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Shooter;

/// <summary>A glowing ball that swells and fades in a moment: the fireball of a blast.</summary>
public sealed class Flare : Component
{
    /// <summary>Seconds from the flash to nothing.</summary>
    public float lifetime = 0.35f;

    /// <summary>Diameter at the start and at the end, m.</summary>
    public Vector2 size = new(1.5f, 5f);

    private float _age = float.PositiveInfinity;
    private MeshRenderer? _renderer;
    private Color _color;

    /// <summary>Flashes at <paramref name="position"/>.</summary>
    public void Fire(Vector3 position)
    {
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer?.material is { } m && _age == float.PositiveInfinity) _color = m.Color;
        Transform.Position = position;
        _age = 0f;
        GameObject.SetActive(true);
        Apply();
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= lifetime) { GameObject.SetActive(false); return; }
        Apply();
    }

    private void Apply()
    {
        float k = MathUtil.Clamp01(_age / MathF.Max(lifetime, 1e-3f));
        float eased = 1f - (1f - k) * (1f - k);
        Transform.LocalScale = new Vector3(MathUtil.Lerp(size.X, size.Y, eased));
        if (_renderer?.material is { } m) m.Color = _color.WithAlpha(_color.A * (1f - k));
    }
}
