using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Input;

namespace Velmora.Kits.Traffic;

/// <summary>
/// Flies its object (a camera) along the lanes of a road network, a few metres up, looking down
/// the road ahead, taking a turn at each junction picked by a fixed seed, so the same run shows
/// the same streets. <see cref="nextViewKey"/> steps through <see cref="views"/> (holding each,
/// for looking at one place) and, after the last, back to flying.
/// </summary>
public sealed class RoadFlyover : Component, IContentCheck
{
    /// <summary>The roads to fly along.</summary>
    public RoadNetwork? network = null;

    /// <summary>Height above the lane, metres.</summary>
    public float height = 7f;

    /// <summary>Flying speed, m/s.</summary>
    public float speed = 18f;

    /// <summary>How far ahead along the route the camera looks, metres.</summary>
    public float lookAhead = 40f;

    /// <summary>How far ahead the look point sits below the camera, metres (a slight downward look).</summary>
    public float lookDrop = 5f;

    /// <summary>Start on the lane nearest this point (world space).</summary>
    public Vector3 start = Vector3.Zero;

    /// <summary>Picks the turns; another seed flies another route.</summary>
    public int seed = 1;

    /// <summary>Places the camera can be put at by name.</summary>
    public CityView[] views = [];

    /// <summary>The view to hold from the start; "" flies.</summary>
    public string startView = "";

    /// <summary>Steps to the next view (after the last: flying again).</summary>
    public Key nextViewKey = Key.Tab;

    private readonly List<Vector3> _route = new();
    private int _lane = -1;
    private uint _rng;
    private float _s;
    private CityView? _held;
    private int _viewIndex = -1;

    /// <summary>The view being held, or null while flying.</summary>
    public CityView? HeldView => _held;

    /// <summary>The lane the route has most recently been extended with.</summary>
    public int CurrentLane => _lane;

    protected override void Start()
    {
        _rng = (uint)seed * 2654435761u + 1;
        _viewIndex = Array.FindIndex(views, v => string.Equals(v.name, startView, StringComparison.OrdinalIgnoreCase));
        if (_viewIndex >= 0) Hold(views[_viewIndex]);
        if (network is null || network.Graph.Lanes.Count == 0) return;
        var local = network.Transform.InverseTransformPoint(start);
        _lane = network.Graph.NearestLane(local, out _)!.Id;
        var lane = network.Graph.Lanes[_lane];
        _route.Add(lane.Start);
        _route.Add(lane.End);
        if (_held is null) Place();
    }

    protected override void Update()
    {
        if (World.Input.GetKeyDown(nextViewKey) && views.Length > 0)
        {
            _viewIndex = _viewIndex + 1 >= views.Length ? -1 : _viewIndex + 1;
            if (_viewIndex >= 0) Hold(views[_viewIndex]);
            else _held = null;
        }
        if (_held is not null || _lane < 0) return;
        _s += speed * Time.DeltaTime;
        Place();
    }

    private void Hold(CityView view)
    {
        _held = view;
        Transform.Position = view.position;
        Transform.LookAt(view.lookAt);
    }

    /// <summary>Moves to the route point at the current distance and looks down the road ahead.</summary>
    private void Place()
    {
        var at = PointAt(_s);
        var ahead = PointAt(_s + lookAhead);
        var up = new Vector3(0, height, 0);
        Transform.Position = network!.ToWorld(at) + up;
        Transform.LookAt(network.ToWorld(ahead) + up - new Vector3(0, lookDrop, 0));
        // Forget the stretch behind; keep the route a few lanes ahead of the look point.
        while (_route.Count > 2 && Vector3.Distance(_route[0], _route[1]) < _s - 1f)
        {
            _s -= Vector3.Distance(_route[0], _route[1]);
            _route.RemoveAt(0);
        }
    }

    private Vector3 PointAt(float s)
    {
        while (true)
        {
            float walked = 0f;
            for (int i = 0; i + 1 < _route.Count; i++)
            {
                float len = Vector3.Distance(_route[i], _route[i + 1]);
                if (walked + len >= s) return Vector3.Lerp(_route[i], _route[i + 1], len < 1e-4f ? 0f : (s - walked) / len);
                walked += len;
            }
            if (!Extend()) return _route[^1];
        }
    }

    /// <summary>Adds the next lane: straight on, left or right, never a lane change or a dead end's turn unless it is the only way.</summary>
    private bool Extend()
    {
        var g = network!.Graph;
        var ways = g.Outgoing(_lane).Where(c => c.Turn is not TurnKind.LaneChange and not TurnKind.UTurn).ToList();
        if (ways.Count == 0) ways = g.Outgoing(_lane).Where(c => c.Turn != TurnKind.LaneChange).ToList();
        if (ways.Count == 0) return false;
        _rng = _rng * 1664525u + 1013904223u;
        // Mostly straight on, so the flight shows long avenues rather than circling one block.
        var straight = ways.Where(c => c.Turn == TurnKind.Straight).ToList();
        var pick = straight.Count > 0 && (_rng >> 24) % 3 != 0 ? straight[(int)((_rng >> 8) % (uint)straight.Count)] : ways[(int)((_rng >> 8) % (uint)ways.Count)];
        _lane = pick.To;
        var lane = g.Lanes[_lane];
        _route.Add(lane.Start);
        _route.Add(lane.End);
        return true;
    }

    public void CheckContent(ContentCheckContext check)
    {
        if (network is null) check.Fail("network", "no road network to fly along");
        if (startView.Length > 0 && !views.Any(v => string.Equals(v.name, startView, StringComparison.OrdinalIgnoreCase)))
            check.Fail("startView", $"there is no view '{startView}'; the views are {string.Join(", ", views.Select(v => v.name))}");
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < views.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(views[i].name)) check.Fail($"views[{i}]", "a view needs a name to be asked for by");
            else if (!names.Add(views[i].name)) check.Fail($"views[{i}]", $"two views are called '{views[i].name}'");
            if (Vector3.Distance(views[i].position, views[i].lookAt) < 0.1f) check.Fail($"views[{i}]", "the view looks at the point it stands on");
        }
    }
}
