namespace Kerbside.Engine.Vehicles.Autopilot;

/// <summary>
/// Obstacles sorted into square cells on the ground, so a test of the car's body looks only at
/// the few obstacles near it: a course with a hundred cones costs about what one with ten does.
/// </summary>
internal sealed class ObstacleGrid
{
    private const float Cell = 2f;

    // Below this many, looking through them all is quicker than looking up cells.
    private const int FewEnough = 24;

    // An obstacle wider than this many cells a side (a wall far longer than a lot) is kept apart
    // and tested on every query, instead of filling cells without end.
    private const int MostCellsAcross = 64;

    private readonly List<OrientedBox> _boxes = new();
    private readonly List<int> _large = new();
    private readonly Dictionary<long, List<int>> _cells = new();
    private readonly List<List<int>> _spare = new();
    private int[] _seen = [];
    private int _stamp;

    public IReadOnlyList<OrientedBox> Boxes => _boxes;

    public void Clear()
    {
        foreach (var list in _cells.Values)
        {
            list.Clear();
            _spare.Add(list);
        }

        _cells.Clear();
        _boxes.Clear();
        _large.Clear();
    }

    public void Add(in OrientedBox box)
    {
        var index = _boxes.Count;
        _boxes.Add(box);
        if (!(box.Radius <= MostCellsAcross * Cell * 0.5f) || !float.IsFinite(box.CentreX) || !float.IsFinite(box.CentreZ))
        {
            _large.Add(index);
            return;
        }

        Span(box.CentreX, box.CentreZ, box.Radius, out var x0, out var x1, out var z0, out var z1);
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                var key = Key(x, z);
                if (!_cells.TryGetValue(key, out var list))
                {
                    list = _spare.Count > 0 ? _spare[^1] : new List<int>();
                    if (_spare.Count > 0)
                    {
                        _spare.RemoveAt(_spare.Count - 1);
                    }

                    _cells[key] = list;
                }

                list.Add(index);
            }
        }
    }

    /// <summary>True when the body overlaps any obstacle.</summary>
    public bool Hits(in OrientedBox body)
    {
        if (_boxes.Count <= FewEnough)
        {
            foreach (var box in _boxes)
            {
                if (body.Overlaps(box))
                {
                    return true;
                }
            }

            return false;
        }

        if (_seen.Length < _boxes.Count)
        {
            _seen = new int[_boxes.Count];
        }

        foreach (var index in _large)
        {
            if (body.Overlaps(_boxes[index]))
            {
                return true;
            }
        }

        // A box in several cells is tested once per query.
        _stamp++;
        Span(body.CentreX, body.CentreZ, body.Radius, out var x0, out var x1, out var z0, out var z1);
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list))
                {
                    continue;
                }

                foreach (var index in list)
                {
                    if (_seen[index] == _stamp)
                    {
                        continue;
                    }

                    _seen[index] = _stamp;
                    if (body.Overlaps(_boxes[index]))
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    private static void Span(float x, float z, float radius, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = (int)MathF.Floor((x - radius) / Cell);
        x1 = (int)MathF.Floor((x + radius) / Cell);
        z0 = (int)MathF.Floor((z - radius) / Cell);
        z1 = (int)MathF.Floor((z + radius) / Cell);
    }

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
}
