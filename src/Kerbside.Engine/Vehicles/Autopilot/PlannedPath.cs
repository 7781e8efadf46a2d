namespace Kerbside.Engine.Vehicles.Autopilot;

/// <summary>One point of a planned path: the rear axle's pose there and the way the car rolls (+1 forward, -1 reverse).</summary>
public readonly record struct PathPoint(CarPose Pose, int Direction, float Distance);

/// <summary>
/// A drive planned to the bay, as closely spaced points. It splits into legs where the car
/// stops and changes gear; a follower works through the legs in order.
/// </summary>
public sealed class PlannedPath
{
    /// <summary>Spacing of the points along the path, metres.</summary>
    public const float Spacing = 0.1f;

    private readonly List<PathPoint> _points = new();
    private readonly List<int> _legEnds = new();

    public IReadOnlyList<PathPoint> Points => _points;

    /// <summary>Index of the last point of each leg.</summary>
    public IReadOnlyList<int> LegEnds => _legEnds;

    public int LegCount => _legEnds.Count;

    /// <summary>Changes of direction on the way: a path driven in one go has none.</summary>
    public int Reversals => Math.Max(0, _legEnds.Count - 1);

    public float Length => _points.Count == 0 ? 0f : _points[^1].Distance;

    /// <summary>Index of the first point of a leg.</summary>
    public int LegStart(int leg) => leg == 0 ? 0 : _legEnds[leg - 1] + 1;

    /// <summary>Makes this path the same drive as <paramref name="other"/>.</summary>
    public void CopyFrom(PlannedPath other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _points.Clear();
        _points.AddRange(other._points);
        _legEnds.Clear();
        _legEnds.AddRange(other._legEnds);
    }

    internal void Clear()
    {
        _points.Clear();
        _legEnds.Clear();
    }

    /// <summary>Rolls on from the last point (or from <paramref name="start"/>) along an arc, adding points.</summary>
    internal void AddArc(CarPose start, float length, float curvature, int direction)
    {
        if (length <= 0f)
        {
            return;
        }

        if (_points.Count == 0)
        {
            _points.Add(new PathPoint(start, direction, 0f));
        }
        else if (_points[^1].Direction != direction)
        {
            // The cusp: the last point closes one leg and the same spot opens the next.
            _legEnds.Add(_points.Count - 1);
            var last = _points[^1];
            _points.Add(last with { Direction = direction });
        }

        var origin = _points[^1];
        var steps = Math.Max(1, (int)MathF.Ceiling(length / Spacing));
        var step = length / steps;
        for (var i = 1; i <= steps; i++)
        {
            var pose = origin.Pose.Advance(step * i * direction, curvature);
            _points.Add(new PathPoint(pose, direction, origin.Distance + (step * i)));
        }
    }

    internal void Finish()
    {
        if (_points.Count > 0 && (_legEnds.Count == 0 || _legEnds[^1] != _points.Count - 1))
        {
            _legEnds.Add(_points.Count - 1);
        }
    }
}
