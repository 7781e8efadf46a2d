namespace Kerbside.Engine.Vehicles.Autopilot;

/// <summary>What a plan came to: whether a way was found, which way the car enters the bay, and why not when none was.</summary>
public readonly record struct PlanResult(bool Found, int EntryDirection, float Margin, int Expansions, string Problem)
{
    /// <summary>No way exists at all (walled off), so trying again with other settings is pointless.</summary>
    public bool Hopeless { get; init; }
}

/// <summary>
/// Plans a drive into the bay over the car's own motion: a search over position and heading
/// that rolls the car forward and back on a few steering settings (so it can shunt), checks the
/// body's rectangle against every obstacle, and closes the last stretch with the shortest
/// turn-straight-turn path. The plan always ends on a straight run into the bay along the bay's
/// heading, forward or in reverse, because the bay judges the heading the moment the car first
/// touches it: a straight run gives the follower room to settle the heading before that moment.
/// Planning allocates; following a plan does not.
/// </summary>
public sealed class PathPlanner
{
    private readonly List<Node> _nodes = new();
    private readonly Dictionary<long, int> _best = new();
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<Goal> _goals = new();
    private readonly ObstacleGrid _keepOut = new();
    private readonly Dubins.Piece[] _bestPieces = new Dubins.Piece[3];
    private float[] _distance = [];
    private bool[] _blocked = [];
    private int _cellsX;
    private int _cellsZ;
    private float _minX;
    private float _minZ;
    private OrientedBox _bay;
    private float _entryLimit;
    private float _entryShare;
    private float _radius;

    public PathPlanner(PlannerSettings? settings = null) => Settings = settings ?? new PlannerSettings();

    public PlannerSettings Settings { get; }

    /// <summary>Ground cells the last search mapped: what its memory grew with.</summary>
    internal int MappedCells => _cellsX * _cellsZ;

    /// <summary>What a plan says when the drive cannot fit the time, the area or the search steps it is given.</summary>
    public const string NoPathWithinBudget = "no path within the budget";

    /// <summary>
    /// Plans from <paramref name="start"/> into the course's bay and writes the drive into
    /// <paramref name="path"/>; a bay further than <paramref name="seconds"/> of the fastest driving
    /// is no path within the budget, found before any search.
    /// </summary>
    public PlanResult Plan(ParkingCourse course, CarShape car, CarPose start, PlannedPath path, float seconds = float.PositiveInfinity)
    {
        var expansions = 0;
        var problem = "no margin was tried";
        var away = MathF.Max(0f, Distance(start, course.Bay.CentreX, course.Bay.CentreZ) - course.Bay.Radius);
        if (!(away <= seconds * Settings.FastestSpeed))
        {
            path.Clear();
            return new PlanResult(false, 0, 0f, 0, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{NoPathWithinBudget} (the bay is {away:0} m away, more than {seconds:0.##} s of driving)")) { Hopeless = true };
        }

        // Wide clearance and a well-aligned entry first; where the course allows neither, less
        // clearance, then an entry that uses more of the bay's limit.
        foreach (var share in Settings.EntryShares)
        {
            _entryShare = share;
            foreach (var margin in Settings.Margins)
            {
                if (expansions >= Settings.TotalExpansions)
                {
                    break;
                }

                var result = PlanWithMargin(course, car, start, margin, path);
                expansions += result.Expansions;
                if (result.Found)
                {
                    return result with { Expansions = expansions };
                }

                problem = result.Problem;
                if (result.Hopeless)
                {
                    path.Clear();
                    return result with { Expansions = expansions };
                }
            }
        }

        path.Clear();
        return new PlanResult(false, 0, 0f, expansions, problem);
    }

    private PlanResult PlanWithMargin(ParkingCourse course, CarShape car, CarPose start, float margin, PlannedPath path)
    {
        FindGoals(course, car, margin);

        _keepOut.Clear();
        foreach (var obstacle in course.Obstacles)
        {
            _keepOut.Add(obstacle);
        }

        // The bay judges the heading only as the car first touches it: a touch at the wrong
        // heading counts as blocked, and one well inside the limit ends the search.
        _bay = course.Bay;
        _entryLimit = course.HeadingLimitDegrees * _entryShare * Angles.DegToRad;

        if (Collides(car.Footprint(start, margin)))
        {
            // Starting against something: allow it only at the last, tightest margin, where the
            // first step will tell whether the car can get away.
            if (margin > Settings.Margins[^1] + 1e-6f)
            {
                return new PlanResult(false, 0, margin, 0, "the car starts too close to an obstacle");
            }
        }

        if (!BuildHeuristic(course, car, start))
        {
            return new PlanResult(false, 0, margin, 0, $"{NoPathWithinBudget} (the car and the bay lie too far apart to map)") { Hopeless = true };
        }

        var startCell = Cell(start.X, start.Z);
        if (startCell >= 0 && !_blocked[startCell] && float.IsInfinity(_distance[startCell]))
        {
            // Not even a car that could slide sideways would get there.
            return new PlanResult(false, 0, margin, 0, "no way round the obstacles leads to the bay") { Hopeless = true };
        }

        _nodes.Clear();
        _best.Clear();
        _open.Clear();
        var planSteer = car.LockAt(Settings.PlanSpeed) * Settings.SteerShare;
        var radius = car.Wheelbase / MathF.Tan(planSteer);
        _radius = radius;
        _nodes.Add(new Node(start, 0f, -1, 0f, 0, 0f, 0f));
        _open.Enqueue(0, Heuristic(start));
        Span<Dubins.Piece> pieces = stackalloc Dubins.Piece[3];
        var expansions = 0;

        // The first way in found is seldom the best (a long loop where a shunt would do): the
        // search carries on a while and keeps the cheapest.
        var bestCost = float.PositiveInfinity;
        var bestNode = -1;
        var bestGoal = -1;
        var settleAt = int.MaxValue;
        while (_open.TryDequeue(out var index, out var priority))
        {
            if (bestNode >= 0 && (priority >= bestCost || expansions >= settleAt))
            {
                break;
            }

            var node = _nodes[index];
            var key = Key(node.Pose);
            if (_best.TryGetValue(key, out var bestIndex) && bestIndex != index && _nodes[bestIndex].Cost <= node.Cost)
            {
                continue;
            }

            if (++expansions > Settings.MaxExpansions)
            {
                break;
            }

            // Try to finish in one go to each way into the bay: always near it, now and then
            // further off (each try checks a whole path, which is most of the search's cost).
            var h = Heuristic(node.Pose);
            if (index == 0 || h < 6f || (h < 30f && expansions % 16 == 0))
            {
                for (var g = 0; g < _goals.Count; g++)
                {
                    var goal = _goals[g];
                    var length = TryShot(node.Pose, goal, radius, margin, car, pieces);
                    var cost = node.Cost + ((length + goal.Run) * (goal.Direction > 0 ? 1f : Settings.ReverseCost))
                        + (node.Direction != 0 && node.Direction != goal.Direction ? Settings.GearChangeCost : 0f) + goal.Extra;
                    if (cost < bestCost)
                    {
                        bestCost = cost;
                        bestNode = index;
                        bestGoal = g;
                        pieces.CopyTo(_bestPieces);
                        settleAt = Math.Min(settleAt, expansions + Settings.SettleExpansions);
                    }
                }
            }

            var entered = Expand(index, car, planSteer, margin);
            if (entered >= 0 && _nodes[entered].Cost < bestCost)
            {
                bestCost = _nodes[entered].Cost;
                bestNode = entered;
                bestGoal = -1;
                settleAt = Math.Min(settleAt, expansions + Settings.SettleExpansions);
            }
        }

        if (bestNode >= 0)
        {
            if (bestGoal >= 0)
            {
                Write(path, bestNode, _goals[bestGoal], _bestPieces, radius, car);
                return new PlanResult(true, _goals[bestGoal].Direction, margin, expansions, string.Empty);
            }

            WriteEntry(path, bestNode, car);
            return new PlanResult(true, _nodes[bestNode].Direction, margin, expansions, string.Empty);
        }

        return new PlanResult(false, 0, margin, expansions, expansions > Settings.MaxExpansions
            ? $"{NoPathWithinBudget} (the search ran out of steps before it found a way into the bay)"
            : "every way into the bay is blocked");
    }

    /// <summary>Adds the steps out of a node; returns the index of a step that entered the bay, or -1.</summary>
    private int Expand(int index, CarShape car, float planSteer, float margin)
    {
        var node = _nodes[index];
        for (var direction = 1; direction >= -1; direction -= 2)
        {
            foreach (var share in Settings.SteerSteps)
            {
                var curvature = car.CurvatureFor(planSteer * share);
                var sweep = Roll(node.Pose, Settings.StepLength, curvature, direction, car, margin, out var end, out var rolled);
                if (sweep == Sweep.Blocked)
                {
                    continue;
                }

                var cost = node.Cost + (Settings.StepLength * (direction > 0 ? 1f : Settings.ReverseCost))
                    + (Settings.SteerCost * MathF.Abs(share) * Settings.StepLength)
                    + (Settings.SteerChangeCost * MathF.Abs(share - node.SteerShare));
                if (node.Direction != 0 && node.Direction != direction)
                {
                    cost += Settings.GearChangeCost;
                }

                if (sweep == Sweep.Entered)
                {
                    // A way in on a turn is judged at its heading: dearer the nearer it comes to the limit.
                    cost += Settings.EntryCost * Angles.Between(end.Heading, _bay.Heading) / MathF.Max(_entryLimit, 1e-3f);
                    _nodes.Add(new Node(end, cost, index, share, direction, curvature, rolled));
                    return _nodes.Count - 1;
                }

                if (!InBounds(end))
                {
                    continue;
                }

                var key = Key(end);
                if (_best.TryGetValue(key, out var known) && _nodes[known].Cost <= cost)
                {
                    continue;
                }

                _nodes.Add(new Node(end, cost, index, share, direction, curvature, rolled));
                var added = _nodes.Count - 1;
                _best[key] = added;
                _open.Enqueue(added, cost + (Settings.HeuristicWeight * Heuristic(end)));
            }
        }

        return -1;
    }

    /// <summary>The length of a clear turn-straight-turn path from a pose to a way in, or infinity.</summary>
    private float TryShot(CarPose origin, Goal goal, float radius, float margin, CarShape car, Span<Dubins.Piece> pieces)
    {
        // A reverse run is the forward path of a car facing the other way.
        var flip = goal.Direction > 0 ? 0f : MathF.PI;
        var length = Dubins.Shortest(origin with { Heading = origin.Heading + flip }, goal.Staging with { Heading = goal.Staging.Heading + flip }, radius, pieces);
        if (float.IsInfinity(length) || length > 60f)
        {
            return float.PositiveInfinity;
        }

        var pose = origin;
        foreach (var piece in pieces)
        {
            if (Roll(pose, piece.Length, piece.Curvature * goal.Direction, goal.Direction, car, margin, out pose, out _) != Sweep.Clear)
            {
                return float.PositiveInfinity;
            }
        }

        return length;
    }

    /// <summary>
    /// Rolls along an arc checking the body every few centimetres: blocked on touching an
    /// obstacle or touching the bay at the wrong heading, entered on touching it at a good one
    /// (<paramref name="end"/> is then where, <paramref name="rolled"/> how far).
    /// </summary>
    private Sweep Roll(CarPose origin, float length, float curvature, int direction, CarShape car, float margin, out CarPose end, out float rolled)
    {
        var checks = Math.Max(1, (int)MathF.Ceiling(length / Settings.CheckSpacing));
        end = origin;
        rolled = 0f;
        for (var i = 1; i <= checks; i++)
        {
            rolled = length * i / checks;
            end = origin.Advance(rolled * direction, curvature);
            if (Collides(car.Footprint(end, margin)))
            {
                return Sweep.Blocked;
            }

            if (car.Footprint(end, 0f).Overlaps(_bay))
            {
                // Home in on the first touch between the checks: that is where the heading is judged.
                var outside = length * (i - 1) / checks;
                var inside = rolled;
                for (var k = 0; k < 6; k++)
                {
                    var middle = (outside + inside) / 2f;
                    if (car.Footprint(origin.Advance(middle * direction, curvature), 0f).Overlaps(_bay))
                    {
                        inside = middle;
                    }
                    else
                    {
                        outside = middle;
                    }
                }

                var touch = origin.Advance(inside * direction, curvature);
                end = end.Wrapped;
                return Angles.Between(touch.Heading, _bay.Heading) <= _entryLimit ? Sweep.Entered : Sweep.Blocked;
            }
        }

        end = end.Wrapped;
        return Sweep.Clear;
    }

    private bool Collides(in OrientedBox body) => _keepOut.Hits(body);

    /// <summary>The straight ways into the bay that are clear: one forward and one in reverse at most, the longest run each.</summary>
    private void FindGoals(ParkingCourse course, CarShape car, float margin)
    {
        _goals.Clear();
        var bay = course.Bay;
        var fx = bay.ForwardX;
        var fz = bay.ForwardZ;
        for (var direction = 1; direction >= -1; direction -= 2)
        {
            // Forward: the front bumper meets the bay's back edge. Reverse: the rear bumper meets its front edge.
            var meet = direction > 0 ? -(bay.HalfLength + car.AxleToFront) : bay.HalfLength + car.RearOverhang;
            // Roll in until the body's middle reaches the bay's middle or, where that is blocked, a little way in.
            foreach (var endOffset in (ReadOnlySpan<float>)[-car.AxleToCentre, meet + (direction * 0.6f)])
            {
                var end = new CarPose(bay.CentreX + (fx * endOffset), bay.CentreZ + (fz * endOffset), bay.Heading);
                // The longest clear run in, and a short one beside it where that is clear too:
                // the short one needs less room to line up, the long one settles the heading best.
                var found = 0;
                foreach (var approach in Settings.Approaches)
                {
                    var stagingOffset = meet - (direction * approach);
                    var staging = new CarPose(bay.CentreX + (fx * stagingOffset), bay.CentreZ + (fz * stagingOffset), bay.Heading);
                    var run = MathF.Abs(endOffset - stagingOffset);
                    if ((found == 0 || approach <= Settings.ShortApproach) && StraightClear(course, car, staging, run, direction, margin))
                    {
                        _goals.Add(new Goal(staging, end, direction, run, found == 0 ? 0f : Settings.ShortApproachCost));
                        if (++found == 2 || approach <= Settings.ShortApproach)
                        {
                            break;
                        }
                    }
                }

                if (found > 0)
                {
                    break;
                }
            }
        }
    }

    private bool StraightClear(ParkingCourse course, CarShape car, CarPose origin, float length, int direction, float margin)
    {
        var checks = Math.Max(1, (int)MathF.Ceiling(length / Settings.CheckSpacing));
        for (var i = 0; i <= checks; i++)
        {
            if (course.Hits(car.Footprint(origin.Advance(length * i / checks * direction, 0f), margin)))
            {
                return false;
            }
        }

        return true;
    }

    private void Write(PlannedPath path, int last, Goal goal, ReadOnlySpan<Dubins.Piece> pieces, float radius, CarShape car)
    {
        WriteChain(path, last);
        var start = _nodes[0].Pose;
        foreach (var piece in pieces)
        {
            path.AddArc(start, piece.Length, piece.Curvature * goal.Direction, goal.Direction);
        }

        path.AddArc(start, goal.Run, 0f, goal.Direction);
        path.Finish();
        _ = radius;
        _ = car;
    }

    /// <summary>The search's own way in: its steps, then on a little further so the car is still rolling as it touches the bay.</summary>
    private void WriteEntry(PlannedPath path, int entered, CarShape car)
    {
        WriteChain(path, entered);
        var node = _nodes[entered];
        var on = 0f;
        while (on < Settings.RollOn && !Collides(car.Footprint(node.Pose.Advance((on + 0.1f) * node.Direction, node.Curvature), 0f)))
        {
            on += 0.1f;
        }

        path.AddArc(node.Pose, on, node.Curvature, node.Direction);
        path.Finish();
    }

    private void WriteChain(PlannedPath path, int last)
    {
        path.Clear();
        var chain = new List<int>();
        for (var i = last; i > 0; i = _nodes[i].Parent)
        {
            chain.Add(i);
        }

        var start = _nodes[0].Pose;
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var node = _nodes[chain[i]];
            path.AddArc(start, node.Length, node.Curvature, node.Direction);
        }
    }

    /// <summary>
    /// Maps the ground round the car and the bay; false when that area is more cells than the
    /// planner may map. Obstacles reach into it, but never widen it: the search keeps near the
    /// two, whatever else the scene holds.
    /// </summary>
    private bool BuildHeuristic(ParkingCourse course, CarShape car, CarPose start)
    {
        // Ground distance to the nearest way in round the obstacles (grown by a little under
        // half the car's width), ignoring heading: cheap, and it steers the search round walls.
        var minX = start.X;
        var maxX = start.X;
        var minZ = start.Z;
        var maxZ = start.Z;
        void Take(float x, float z, float r)
        {
            minX = MathF.Min(minX, x - r);
            maxX = MathF.Max(maxX, x + r);
            minZ = MathF.Min(minZ, z - r);
            maxZ = MathF.Max(maxZ, z + r);
        }

        Take(course.Bay.CentreX, course.Bay.CentreZ, course.Bay.Radius);
        foreach (var goal in _goals)
        {
            Take(goal.Staging.X, goal.Staging.Z, car.Length);
        }

        // Obstacles near the two widen the map a little, so the way round a kerb beside the
        // bay is on it; only as far as the area's margin.
        var reachX0 = minX - Settings.AreaMargin;
        var reachX1 = maxX + Settings.AreaMargin;
        var reachZ0 = minZ - Settings.AreaMargin;
        var reachZ1 = maxZ + Settings.AreaMargin;
        foreach (var obstacle in course.Obstacles)
        {
            Take(Math.Clamp(obstacle.CentreX - obstacle.Radius, reachX0, reachX1), Math.Clamp(obstacle.CentreZ - obstacle.Radius, reachZ0, reachZ1), 0f);
            Take(Math.Clamp(obstacle.CentreX + obstacle.Radius, reachX0, reachX1), Math.Clamp(obstacle.CentreZ + obstacle.Radius, reachZ0, reachZ1), 0f);
        }

        var cell = Settings.CellSize;
        _minX = minX - Settings.Border;
        _minZ = minZ - Settings.Border;
        var spanX = MathF.Ceiling((maxX + Settings.Border - _minX) / cell) + 1f;
        var spanZ = MathF.Ceiling((maxZ + Settings.Border - _minZ) / cell) + 1f;
        if (!(spanX * spanZ <= Settings.MaxGridCells))
        {
            _cellsX = 0;
            _cellsZ = 0;
            return false;
        }

        _cellsX = (int)spanX;
        _cellsZ = (int)spanZ;
        var count = _cellsX * _cellsZ;
        if (_distance.Length < count)
        {
            _distance = new float[count];
        }

        if (_blocked.Length < count)
        {
            _blocked = new bool[count];
        }

        var blocked = _blocked;
        Array.Clear(blocked, 0, count);
        var grow = car.Width * 0.4f;
        foreach (var obstacle in _keepOut.Boxes)
        {
            var grown = obstacle.Grown(grow);
            var r = grown.Radius;

            // Clamped before the cast: an obstacle far wider than the map covers it, not wraps round.
            var x0 = (int)Math.Clamp((grown.CentreX - r - _minX) / cell, 0f, _cellsX - 1);
            var x1 = (int)Math.Clamp(((grown.CentreX + r - _minX) / cell) + 1f, 0f, _cellsX - 1);
            var z0 = (int)Math.Clamp((grown.CentreZ - r - _minZ) / cell, 0f, _cellsZ - 1);
            var z1 = (int)Math.Clamp(((grown.CentreZ + r - _minZ) / cell) + 1f, 0f, _cellsZ - 1);
            for (var ix = x0; ix <= x1; ix++)
            {
                for (var iz = z0; iz <= z1; iz++)
                {
                    if (grown.Contains(_minX + (ix * cell), _minZ + (iz * cell)))
                    {
                        blocked[(ix * _cellsZ) + iz] = true;
                    }
                }
            }
        }

        Array.Fill(_distance, float.PositiveInfinity, 0, count);
        var queue = new PriorityQueue<int, float>();
        foreach (var goal in _goals)
        {
            Source(queue, goal.Staging.X, goal.Staging.Z);
        }

        Source(queue, course.Bay.CentreX, course.Bay.CentreZ);

        var diagonal = cell * MathF.Sqrt(2f);
        while (queue.TryDequeue(out var c, out var d))
        {
            if (d > _distance[c])
            {
                continue;
            }

            var cx = c / _cellsZ;
            var cz = c % _cellsZ;
            for (var ox = -1; ox <= 1; ox++)
            {
                for (var oz = -1; oz <= 1; oz++)
                {
                    var nx = cx + ox;
                    var nz = cz + oz;
                    if ((ox == 0 && oz == 0) || nx < 0 || nz < 0 || nx >= _cellsX || nz >= _cellsZ)
                    {
                        continue;
                    }

                    var n = (nx * _cellsZ) + nz;
                    if (blocked[n])
                    {
                        continue;
                    }

                    var nd = d + (ox != 0 && oz != 0 ? diagonal : cell);
                    if (nd < _distance[n])
                    {
                        _distance[n] = nd;
                        queue.Enqueue(n, nd);
                    }
                }
            }
        }

        return true;
    }

    private void Source(PriorityQueue<int, float> queue, float x, float z)
    {
        var c = Cell(x, z);
        if (c >= 0)
        {
            _distance[c] = 0f;
            queue.Enqueue(c, 0f);
        }
    }

    private int Cell(float x, float z)
    {
        var ix = (int)MathF.Round((x - _minX) / Settings.CellSize);
        var iz = (int)MathF.Round((z - _minZ) / Settings.CellSize);
        return ix < 0 || iz < 0 || ix >= _cellsX || iz >= _cellsZ ? -1 : (ix * _cellsZ) + iz;
    }

    private bool InBounds(CarPose pose) => Cell(pose.X, pose.Z) >= 0;

    private float Heuristic(CarPose pose)
    {
        var c = Cell(pose.X, pose.Z);
        var grid = c >= 0 ? _distance[c] : float.PositiveInfinity;
        var straight = float.PositiveInfinity;
        foreach (var goal in _goals)
        {
            straight = MathF.Min(straight, Distance(pose, goal.Staging.X, goal.Staging.Z));
        }

        straight = MathF.Min(straight, Distance(pose, _bay.CentreX, _bay.CentreZ));

        // Turning the car round takes at least its turning circle's arc, however it shunts.
        var turn = _radius * MathF.Max(0f, Angles.Between(pose.Heading, _bay.Heading) - _entryLimit);

        // Inside a grown obstacle the grid knows nothing; the straight line still orders the search.
        return MathF.Max(turn, float.IsInfinity(grid) ? straight + 5f : MathF.Max(grid, straight));
    }

    private static float Distance(CarPose pose, float x, float z)
    {
        var dx = x - pose.X;
        var dz = z - pose.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    private long Key(CarPose pose)
    {
        var ix = (long)MathF.Floor((pose.X - _minX) / Settings.CellSize);
        var iz = (long)MathF.Floor((pose.Z - _minZ) / Settings.CellSize);
        var turn = Angles.Wrap(pose.Heading) / (2f * MathF.PI);
        var ih = (long)MathF.Floor((turn < 0f ? turn + 1f : turn) * Settings.HeadingCells) % Settings.HeadingCells;
        return (((ix * 100_000L) + iz) * Settings.HeadingCells) + ih;
    }

    private enum Sweep
    {
        Clear,
        Blocked,
        Entered,
    }

    /// <summary>A search step: where it ended, what it cost to get there, and the arc from its parent.</summary>
    private readonly record struct Node(CarPose Pose, float Cost, int Parent, float SteerShare, int Direction, float Curvature, float Length);

    private readonly record struct Goal(CarPose Staging, CarPose End, int Direction, float Run, float Extra);
}
