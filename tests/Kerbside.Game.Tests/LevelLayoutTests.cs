using System.Globalization;
using System.Text;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles.Autopilot;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests;

/// <summary>
/// No two levels are near-copies. Each level's pieces are laid on a grid of half-metre cells in
/// the bay's own frame (the bay at the origin facing +Z), each cell marked with the kind of piece
/// on it (a cone, a piece that counts as a hit, a solid that only stops the car, the car at its
/// start), and two levels are compared by the Jaccard index of their marked cells, the better of
/// the second as it stands and mirrored left for right. Cells the two share over cells either
/// marks: 1 for the same layout, 0 for nothing in common.
/// </summary>
public sealed class LevelLayoutTests(ITestOutputHelper output)
{
    /// <summary>The most two levels may share; README states it too.</summary>
    public const double SimilarityBound = 0.5;

    private const float Cell = 0.5f;

    // The series laid out to the difficulty curve so far; the check covers every pair among them.
    internal static readonly string[] Checked = ["day", "night", "city"];

    [Fact]
    public void No_two_levels_share_more_than_the_bound_of_their_layout()
    {
        var layouts = Layouts(MenuWorld.ContentRoot).Where(l => Checked.Contains(l.Name.Split(' ')[0])).ToList();
        var pairs = new List<(double Similarity, string A, string B)>();
        for (var i = 0; i < layouts.Count; i++)
        {
            for (var j = i + 1; j < layouts.Count; j++)
            {
                pairs.Add((Similarity(layouts[i].Cells, layouts[j].Cells), layouts[i].Name, layouts[j].Name));
            }
        }

        pairs.Sort((a, b) => b.Similarity.CompareTo(a.Similarity));
        var table = new StringBuilder("| levels | similarity |\n|---|---|\n");
        foreach (var (similarity, a, b) in pairs.Take(15))
        {
            table.AppendLine(CultureInfo.InvariantCulture, $"| {a} ~ {b} | {similarity:0.00} |");
        }

        output.WriteLine(table.ToString());
        var copies = pairs.Where(p => p.Similarity > SimilarityBound).ToList();
        Assert.True(copies.Count == 0, "near-copies over " + SimilarityBound.ToString(CultureInfo.InvariantCulture) + ":\n" + table);
    }

    [Fact]
    public void The_measure_finds_a_mirrored_copy_and_parts_two_different_layouts()
    {
        var a = new HashSet<(int, int, char)> { (1, 2, 'h'), (2, 2, 'h'), (-3, 0, 's'), (0, -8, 't') };
        var mirrored = new HashSet<(int, int, char)> { (-1, 2, 'h'), (-2, 2, 'h'), (3, 0, 's'), (0, -8, 't') };
        var other = new HashSet<(int, int, char)> { (1, 2, 'c'), (5, 5, 'h'), (-3, 0, 's'), (4, -8, 't') };
        Assert.Equal(1.0, Similarity(a, mirrored), 3);
        Assert.Equal(1.0 / 7.0, Similarity(a, other), 3);
    }

    /// <summary>The better Jaccard index of the two cell sets, the second as it stands or mirrored.</summary>
    internal static double Similarity(HashSet<(int X, int Z, char Kind)> a, HashSet<(int X, int Z, char Kind)> b)
    {
        var mirrored = b.Select(c => (-c.X, c.Z, c.Kind)).ToHashSet();
        return Math.Max(Jaccard(a, b), Jaccard(a, mirrored));
    }

    private static double Jaccard(HashSet<(int, int, char)> a, HashSet<(int, int, char)> b)
    {
        var shared = a.Count(b.Contains);
        var either = a.Count + b.Count - shared;
        return either == 0 ? 1.0 : (double)shared / either;
    }

    /// <summary>Every level's marked cells, by "mode NN".</summary>
    internal static List<(string Name, HashSet<(int X, int Z, char Kind)> Cells)> Layouts(string contentRoot)
    {
        var layouts = new List<(string, HashSet<(int, int, char)>)>();
        foreach (var mode in State.GameModes.All)
        {
            int count;
            using (var counting = MenuWorld.Create(contentRoot: contentRoot))
            {
                count = mode.LevelCount(counting.Engine.Content);
            }

            for (var level = 0; level < count; level++)
            {
                using var world = MenuWorld.Create(contentRoot: contentRoot);
                world.Prefs.SetInt(mode.Keys.Level, level);
                world.Load(mode.Scene);
                var root = world.Object($"Levels/Level_{level + 1}");
                layouts.Add(($"{mode.LevelFolder["levels/".Length..]} {level + 1:00}", Cells(root)));
            }
        }

        return layouts;
    }

    private static HashSet<(int, int, char)> Cells(GameObject level)
    {
        var bay = Find(level, "Finish");
        var frame = new CarPose(bay.Transform.Position.X, bay.Transform.Position.Z, SceneCourse.HeadingOf(bay.Transform.Forward));
        var cells = new HashSet<(int, int, char)>();
        foreach (var collider in Below(level).SelectMany(o => o.Components.OfType<Collider>()))
        {
            if (collider.IsTrigger || SceneCourse.Box(collider) is not { } box)
            {
                continue;
            }

            var kind = Holder(collider.GameObject, level).GetComponent<Rigidbody>() is not null ? 'c'
                : Holder(collider.GameObject, level).Tag is "B_Fail" or "Car" ? 'h' : 's';
            Mark(cells, frame, box, kind);
        }

        var start = Find(level, "Start").Transform;
        Mark(cells, frame, new OrientedBox(start.Position.X, start.Position.Z, 2.2f, 0.9f, SceneCourse.HeadingOf(start.Forward)), 't');
        return cells;
    }

    private static IEnumerable<GameObject> Below(GameObject root)
    {
        foreach (var child in root.Children)
        {
            yield return child;
            foreach (var deeper in Below(child))
            {
                yield return deeper;
            }
        }
    }

    // The piece a collider belongs to: the level's child that holds it.
    private static GameObject Holder(GameObject gameObject, GameObject level)
    {
        var holder = gameObject;
        while (holder.Parent is { } parent && !ReferenceEquals(parent, level))
        {
            holder = parent;
        }

        return holder;
    }

    private static GameObject Find(GameObject level, string name) =>
        level.Children.FirstOrDefault(c => c.Name == name) ?? throw new InvalidOperationException($"level '{level.Path}' has no {name}");

    // Every cell whose centre lies on the box (grown by half a cell, so a cone marks its cell), in the bay's frame.
    private static void Mark(HashSet<(int, int, char)> cells, CarPose frame, OrientedBox box, char kind)
    {
        var grown = box.Grown(Cell / 2f);
        var reach = (int)MathF.Ceiling(grown.Radius / Cell) + 1;
        var (cx, cz) = ToFrame(frame, box.CentreX, box.CentreZ);
        var (ix, iz) = ((int)MathF.Round(cx / Cell), (int)MathF.Round(cz / Cell));
        for (var x = ix - reach; x <= ix + reach; x++)
        {
            for (var z = iz - reach; z <= iz + reach; z++)
            {
                var (wx, wz) = FromFrame(frame, x * Cell, z * Cell);
                if (grown.Contains(wx, wz))
                {
                    cells.Add((x, z, kind));
                }
            }
        }
    }

    // Right of the bay is +X, along its way +Z.
    private static (float X, float Z) ToFrame(CarPose frame, float x, float z)
    {
        var (dx, dz) = (x - frame.X, z - frame.Z);
        return ((dx * frame.ForwardZ) - (dz * frame.ForwardX), (dx * frame.ForwardX) + (dz * frame.ForwardZ));
    }

    private static (float X, float Z) FromFrame(CarPose frame, float x, float z) =>
        (frame.X + (x * frame.ForwardZ) + (z * frame.ForwardX), frame.Z - (x * frame.ForwardX) + (z * frame.ForwardZ));
}
