using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Shooter;

/// <summary>A bullet streak: a short bright segment that runs from the barrel to the hit and goes out.</summary>
public sealed class Tracer : Component
{
    /// <summary>Speed of the streak, m/s.</summary>
    public float speed = 320f;

    /// <summary>Length of the streak, m.</summary>
    public float length = 7f;

    private Vector3 _from, _to;
    private float _travelled, _distance;
    private LineRenderer? _line;

    /// <summary>The streak is still on its way.</summary>
    public bool Running => _travelled < _distance + length;

    /// <summary>Starts a streak from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Fire(Vector3 from, Vector3 to)
    {
        _from = from;
        _to = to;
        _distance = Vector3.Distance(from, to);
        // The first frame already shows a stretch out of the barrel.
        _travelled = MathF.Min(length * 0.8f, _distance);
        _line ??= GetComponent<LineRenderer>();
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        Draw();
    }

    protected override void Update()
    {
        _travelled += speed * Time.DeltaTime;
        if (!Running) { GameObject.SetActive(false); return; }
        Draw();
    }

    private void Draw()
    {
        if (_line is null || _distance < 1e-4f) return;
        var dir = (_to - _from) / _distance;
        float head = MathF.Min(_travelled, _distance);
        float tail = MathF.Max(_travelled - length, 0f);
        _line.SetPosition(0, _from + dir * tail);
        _line.SetPosition(1, _from + dir * head);
    }
}
