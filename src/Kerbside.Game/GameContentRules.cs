/*
 * Checks a scene that has been read but not yet brought to life, and files what it finds in a
 * ContentReport instead of repairing it. All holds three rules that share the tree walk and lookup
 * helpers and keep no state between scenes. The game's managers are reached through Find and List
 * by class and field name, so a renamed class or list field makes its checks fall silent rather
 * than fail. LevelRule goes on to geometry: it lays car-sized boxes over each start and bay and
 * samples the camera's line of sight against the solid colliders.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Vehicles;
using Kerbside.Engine.Vehicles.Autopilot;
using Kerbside.Game.Gameplay;
using Kerbside.Game.State;

namespace Kerbside.Game;

/// <summary>
/// What `--check` asks of the game's content as a whole, beyond what each file says on its own:
/// every level has a start, a bay and a reward, its start and bay are clear of its obstacles and
/// its first camera sees the car; the lists that run side by side agree in length; and every car's
/// collider is the car's size and its model's.
/// </summary>
public static class GameContentRules
{
    public static readonly IContentRule[] All = [new LevelRule(), new ListRule(), new CarRule()];

    // How far a car's collider may be off its tuning's size, and its model's, in metres.
    private const float ColliderTolerance = 0.01f;
    /// <summary>
    /// Compared with the collider, not with the tuning, so the two tolerances add up: a model may
    /// be up to 0.13 m off the car's stated size before something is reported.
    /// </summary>
    private const float ModelTolerance = 0.12f;

    // The fewest parts a car's lists hold: the garage's choices.
    private const int Stickers = 10;
    private const int Spoilers = 7;
    private const int Tattoos = 7;

    // Every object of a scene just read, depth first (the scene's own list is made as it comes to life).
    private static IEnumerable<GameObject> Everything(Scene scene) => scene.Roots.SelectMany(SelfAndBelow);

    /// <summary>
    /// Compares the short name of the runtime type, so a subclass is not found under its base's
    /// name and the namespace plays no part. Inactive objects are searched too. Where several
    /// components match, the first in depth-first order wins; null when none does.
    /// </summary>
    private static Component? Find(Scene scene, string typeName)
    {
        foreach (var gameObject in Everything(scene))
        {
            foreach (var component in gameObject.Components)
            {
                if (component.GetType().Name == typeName)
                {
                    return component;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Sees public instance fields only, with the exact spelling. A missing field, an unset one and
    /// one that holds no list all come back as null, which callers take as nothing to compare.
    /// Arrays and List&lt;T&gt; both count as IList.
    /// </summary>
    private static IList? List(Component component, string field) =>
        component.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public)?.GetValue(component) as IList;

    /// <summary>
    /// Expects the word in the singular: 1 and "level" give "1 level", 0 and "level" give "0
    /// levels", 2 and "entry" give "2 entries".
    /// </summary>
    private static string Count(int n, string what) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? what : what.EndsWith('y') ? what[..^1] + "ies" : what + "s");

    /// <summary>
    /// Yields the root itself, then each child's whole subtree in child order; the "first" match in
    /// the searches below means first in this order. It is lazy, so a caller that breaks off leaves
    /// the rest unvisited, and the tree must not change during the loop.
    /// </summary>
    private static IEnumerable<GameObject> SelfAndBelow(GameObject root)
    {
        yield return root;
        foreach (var child in root.Children)
        {
            foreach (var below in SelfAndBelow(child))
            {
                yield return below;
            }
        }
    }

    /// <summary>
    /// Finds each mode's level setup in the scene, compares its list lengths, then checks every
    /// level object in it against one car size.
    /// </summary>
    private sealed class LevelRule : IContentRule
    {
        public void Check(Scene scene, ContentReport report)
        {
            foreach (var mode in GameModes.All)
            {
                // The mode's suffix picks the manager class and its list fields alike. A scene
                // without that mode's manager, such as a menu, is passed over without a report.
                if (Find(scene, "GameManager" + mode.ClassSuffix) is not { } setup)
                {
                    continue;
                }

                var levels = List(setup, "levels" + mode.ClassSuffix);
                var starts = List(setup, "Startingpoints" + mode.ClassSuffix);
                var cars = List(setup, "Carssss" + mode.ClassSuffix);
                var outcome = Find(scene, "GP_Manager" + mode.ClassSuffix);
                var rewards = outcome is null ? null : List(outcome, "Complete_Coin");
                // Without both lists the whole mode is skipped, the checks of single levels
                // included. A missing reward list only drops the reward comparison.
                if (levels is null || starts is null)
                {
                    continue;
                }

                if (starts.Count != levels.Count)
                {
                    report.Problem(setup, "Startingpoints" + mode.ClassSuffix, $"has {Count(starts.Count, "starting point")} for {Count(levels.Count, "level")}");
                }

                if (rewards is not null && rewards.Count != levels.Count)
                {
                    // Outcome cannot be null here, because rewards are read only from an outcome
                    // that was found.
                    report.Problem(outcome!, "Complete_Coin", $"has {Count(rewards.Count, "reward")} for {Count(levels.Count, "level")}");
                }

                var (length, width) = LargestCar(cars);
                // This field name carries no mode suffix. When it is absent or empty, only the
                // level's own colliders serve as obstacles.
                var environment = setup.GetType().GetField("Enviromentttttt")?.GetValue(setup) as GameObject;
                var rig = Find(scene, nameof(CameraRig)) as CameraRig;
                foreach (var item in levels)
                {
                    // Empty entries are skipped here, though they still counted in the length
                    // comparisons above.
                    if (item is GameObject level)
                    {
                        CheckLevel(level, environment, mode, length, width, rig, report);
                    }
                }
            }
        }

        /// <summary>
        /// Takes the longest length and the widest width separately, so the result may match no
        /// single car: 4.6 by 1.8 and 4.2 by 1.9 give 4.6 by 1.9. A start or bay clear for that box
        /// has room for every car listed. No list, or no Vehicle in it, gives 0 by 0.
        /// </summary>
        private static (float Length, float Width) LargestCar(IList? cars)
        {
            float length = 0f, width = 0f;
            foreach (var car in cars ?? Array.Empty<Vehicle>())
            {
                if (car is Vehicle vehicle)
                {
                    length = MathF.Max(length, vehicle.Length);
                    width = MathF.Max(width, vehicle.Width);
                }
            }

            return (length, width);
        }

        private static void CheckLevel(GameObject level, GameObject? environment, ModeInfo mode, float length, float width, CameraRig? rig, ContentReport report)
        {
            // Only direct children of the level are looked at. A missing start is reported and the
            // method carries on, so one run can list the bay and reward problems too.
            var start = level.Children.FirstOrDefault(c => c.Name == "Start");
            if (start is null)
            {
                report.Problem(level, "Start", "the level has no Start (where the car stands, facing its forward)");
            }

            GameObject? bay = null;
            foreach (var below in SelfAndBelow(level))
            {
                // Searched at any depth, the level object included. Both the tag and a trigger
                // collider are needed; a tagged object with a solid collider does not count as the
                // bay.
                if ((below.Tag == Tags.Finish || below.Tag == Tags.Finish2) && below.GetComponent<Collider>() is { IsTrigger: true })
                {
                    bay = below;
                    break;
                }
            }

            if (bay is null)
            {
                report.Problem(level, null, $"the level has no bay: an object tagged \"{Tags.Finish}\" with a trigger collider");
            }

            if (level.GetComponent<LevelInfo>() is not { } info)
            {
                report.Problem(level, nameof(LevelInfo), "the level has no LevelInfo with its name, tip and reward");
            }
            else if (info.Reward <= 0)
            {
                report.Problem(info, nameof(LevelInfo.Reward), $"the level pays {info.Reward.ToString(CultureInfo.InvariantCulture)} coins; a won level pays a reward");
            }

            // With no car size there is no box to lay out: Footprint would turn 0 into a half
            // length of -0.05. The checks above need no size, so they come first.
            if (length <= 0f || width <= 0f)
            {
                return;
            }

            var obstacles = Obstacles(level, environment);
            if (start is not null)
            {
                var car = Footprint(start, length, width);
                foreach (var (collider, box) in obstacles)
                {
                    if (car.Overlaps(box))
                    {
                        report.Problem(start, null, $"the longest and widest car ({length:0.00} by {width:0.00} m) starting here overlaps '{collider.GameObject.Path}'");
                    }
                }

                // At most one blocker is reported per start, while the overlap loops report each
                // collider they hit.
                if (rig is not null && Blocking(start, rig, obstacles) is { } wall)
                {
                    report.Problem(start, null, $"the chase camera cannot see the car at the start: '{wall.GameObject.Path}' stands between them");
                }
            }

            if (bay is not null)
            {
                // The biggest car, parked in the middle of the bay, within the bay's painted lines where
                // it has them (a long car may overhang a short bay's ends, and a kerb may run along its side lines).
                var paint = bay.Children.FirstOrDefault(c => c.Name == "Paint");
                // The paint's world scale is read as its size in metres, Z along and X across,
                // with Abs so that a mirrored object still gives a positive size. A 4.6 m car on
                // 4.2 m paint is tested as 4.2 m long; a shorter car keeps its own length.
                var parked = paint is null ? Footprint(bay, length, width)
                    : Footprint(bay, MathF.Min(length, MathF.Abs(paint.Transform.LossyScale.Z)), MathF.Min(width, MathF.Abs(paint.Transform.LossyScale.X)));
                foreach (var (collider, box) in obstacles)
                {
                    if (parked.Overlaps(box))
                    {
                        report.Problem(bay, null, $"the bay overlaps '{collider.GameObject.Path}'");
                    }
                }
            }
        }

        // The solid colliders a car must keep clear of in this level: its own and the lot's.
        private static List<(Collider Collider, OrientedBox Box)> Obstacles(GameObject level, GameObject? environment)
        {
            var found = new List<(Collider, OrientedBox)>();
            foreach (var root in environment is null ? [level] : new[] { level, environment })
            {
                foreach (var below in SelfAndBelow(root))
                {
                    foreach (var component in below.Components)
                    {
                        // Each object is judged by its own active flag, and the walk does not stop
                        // at a switched-off parent, so the children of an inactive level still
                        // count as obstacles. Colliders for which SceneCourse.Box gives null are
                        // left out.
                        if (component is Collider { IsTrigger: false, Enabled: true } collider && below.ActiveSelf && SceneCourse.Box(collider) is { } box)
                        {
                            found.Add((collider, box));
                        }
                    }
                }
            }

            return found;
        }

        // A car standing at an object's place and facing its way, a few centimetres short all round so a car placed snug counts as clear.
        private static OrientedBox Footprint(GameObject at, float length, float width)
        {
            var position = at.Transform.Position;
            // The box is a plan view: X, Z and heading, with no height. Each half size loses 0.05
            // m, so a 4.20 by 1.80 m car is tested as 4.10 by 1.70 m.
            return new OrientedBox(position.X, position.Z, (length / 2f) - 0.05f, (width / 2f) - 0.05f, SceneCourse.HeadingOf(at.Transform.Forward));
        }

        // The first solid collider taller than the chase camera's line of sight to the car at the start, from where the camera first stands.
        private static Collider? Blocking(GameObject start, CameraRig rig, List<(Collider Collider, OrientedBox Box)> obstacles)
        {
            var forward = start.Transform.Forward;
            // The start's forward must have a horizontal part, since normalizing a zero vector
            // gives NaN. In this Vector2, Y holds the world's Z.
            var flat = Vector2.Normalize(new Vector2(forward.X, forward.Z));
            var car = start.Transform.Position;
            var distance = rig.ChaseDistance;
            // The camera stands behind the car: for a car at the origin facing +Z, a distance of 6
            // and a height of 3 put the eye at (0, 3, -6).
            var eye = new Vector3(car.X - (flat.X * distance), car.Y + rig.ChaseHeight, car.Z - (flat.Y * distance));
            var look = new Vector3(car.X, car.Y + rig.LookHeight, car.Z);
            foreach (var (collider, box) in obstacles)
            {
                const int Steps = 16;
                // Tests 17 points, both ends included. On a 6.4 m line they lie 0.4 m apart, which
                // sets how thick an obstacle must be to be sure of being met. The cast to float
                // keeps i / Steps from being a whole-number division.
                for (var i = 0; i <= Steps; i++)
                {
                    var point = Vector3.Lerp(eye, look, i / (float)Steps);
                    // Only the top is compared, so a collider counts as reaching down to the
                    // ground. The one returned is the first in list order, not the nearest to the
                    // camera.
                    if (box.Contains(point.X, point.Z) && point.Y < Top(collider))
                    {
                        return collider;
                    }
                }
            }

            return null;
        }

        private static float Top(Collider collider)
        {
            var transform = collider.Transform;
            // A collider that is not a box is taken as 1 unit high around its own origin. The sum
            // is made in local space and then transformed, so the object's scale and position
            // apply: size 2 with centre 1 gives a local top of 2.
            var height = collider is BoxCollider box ? box.Size.Y : 1f;
            return transform.TransformPoint(new Vector3(0f, height / 2f, 0f) + (collider is BoxCollider b ? b.Center : Vector3.Zero)).Y;
        }
    }

    /// <summary>
    /// Compares lists that are matched by index, in the menu scene and in each mode's level setup.
    /// A list that is not there is passed over; only lists of differing length are reported.
    /// </summary>
    private sealed class ListRule : IContentRule
    {
        public void Check(Scene scene, ContentReport report)
        {
            if (Find(scene, "MM_Manager") is { } menu)
            {
                Agree(menu, report, "Vehicles", "Cars_Tools_Bar", "Car_Sticker_Scroll_View", "Car_Paint_Scroll_View", "Car_Spoiler_Scroll_View", "Car_Tatto_Scroll_View");
                Parts(List(menu, "Vehicles"), report);
            }

            foreach (var mode in GameModes.All)
            {
                if (Find(scene, "GameManager" + mode.ClassSuffix) is not { } setup)
                {
                    continue;
                }

                Parts(List(setup, "Carssss" + mode.ClassSuffix), report);
                // The aids keep their own car and level lists, which must match the setup's in
                // length. A scene without DrivingAids is accepted.
                if (Find(scene, nameof(DrivingAids)) is DrivingAids aids)
                {
                    var cars = List(setup, "Carssss" + mode.ClassSuffix);
                    var levels = List(setup, "levels" + mode.ClassSuffix);
                    if (cars is not null && aids.Cars.Count != cars.Count)
                    {
                        report.Problem(aids, nameof(DrivingAids.Cars), $"has {Count(aids.Cars.Count, "car")}; the level setup has {Count(cars.Count, "car")}");
                    }

                    if (levels is not null && aids.Levels.Count != levels.Count)
                    {
                        report.Problem(aids, nameof(DrivingAids.Levels), $"has {Count(aids.Levels.Count, "level")}; the level setup has {Count(levels.Count, "level")}");
                    }
                }
            }
        }

        // Lists kept one entry per car must be as long as the first.
        private static void Agree(Component component, ContentReport report, string first, params string[] others)
        {
            var lead = List(component, first);
            if (lead is null)
            {
                return;
            }

            foreach (var field in others)
            {
                // With 6 cars and 5 stickers bars, the report reads "has 5 entries; Vehicles has 6
                // cars", filed under the shorter or longer field, not under the lead.
                if (List(component, field) is { } list && list.Count != lead.Count)
                {
                    report.Problem(component, field, $"has {Count(list.Count, "entry")}; {first} has {Count(lead.Count, "car")}");
                }
            }
        }

        // Each car carries at least the garage's choices of stickers, spoilers and tattoos.
        private static void Parts(IList? cars, ContentReport report)
        {
            foreach (var item in cars ?? Array.Empty<object>())
            {
                // The lists may hold objects or components; both lead to the car's object, and
                // empty entries give null and are skipped.
                var car = item switch
                {
                    GameObject o => o,
                    Component c => c.GameObject,
                    _ => null,
                };
                if (car is null)
                {
                    continue;
                }

                foreach (var (group, least) in new[] { ("Stickers", Stickers), ("Spoilers", Spoilers), ("Tattoos", Tattoos) })
                {
                    var parts = CarPartLists.Find(car, group);
                    // A missing group counts as 0 parts and is reported on the car itself. More
                    // parts than the minimum pass.
                    if ((parts?.Children.Count ?? 0) < least)
                    {
                        report.Problem(parts ?? car, null, $"the car has {Count(parts?.Children.Count ?? 0, "part")} under {group}; the garage offers {least.ToString(CultureInfo.InvariantCulture)}");
                    }
                }
            }
        }
    }

    /// <summary>
    /// Covers every Vehicle in the scene, listed by a manager or not, in two steps: collider
    /// against the car's stated size, then collider against the body model.
    /// </summary>
    private sealed class CarRule : IContentRule
    {
        public void Check(Scene scene, ContentReport report)
        {
            foreach (var gameObject in Everything(scene))
            {
                if (gameObject.GetComponent<Vehicle>() is not { } car)
                {
                    continue;
                }

                if (gameObject.GetComponent<BoxCollider>() is not { } collider)
                {
                    report.Problem(car, null, "a car needs a BoxCollider of its size on its root");
                    continue;
                }

                if (MathF.Abs(collider.Size.X - car.Width) > ColliderTolerance || MathF.Abs(collider.Size.Z - car.Length) > ColliderTolerance)
                {
                    report.Problem(collider, "Size", $"is {collider.Size.X:0.00} by {collider.Size.Z:0.00} m; the car is {car.Width:0.00} by {car.Length:0.00} m (Vehicle.Width, Vehicle.Length)");
                }

                if (Body(gameObject) is { } body)
                {
                    var (mesh, transform) = body;
                    var scale = transform.LossyScale;
                    // Mesh bounds are unscaled, so they are multiplied by the world scale.
                    // Rotation is not applied: the body's X must run across the car and its Z
                    // along it.
                    var across = (mesh.BoundsMax.X - mesh.BoundsMin.X) * MathF.Abs(scale.X);
                    var along = (mesh.BoundsMax.Z - mesh.BoundsMin.Z) * MathF.Abs(scale.Z);
                    if (MathF.Abs(across - collider.Size.X) > ModelTolerance || MathF.Abs(along - collider.Size.Z) > ModelTolerance)
                    {
                        report.Problem(collider, "Size", $"is {collider.Size.X:0.00} by {collider.Size.Z:0.00} m; its model '{mesh.Name}' is {across:0.00} by {along:0.00} m");
                    }
                }
            }
        }

        // The car's body: the first model (not a primitive) drawn under it.
        private static (Engine.Assets.Mesh Mesh, Transform Transform)? Body(GameObject car)
        {
            foreach (var below in SelfAndBelow(car))
            {
                // The object must also be named "Body". When nothing fits, the caller skips the
                // model comparison without a report.
                if (below.GetComponent<MeshRenderer>() is { Mesh: { } mesh } && !Primitives.IsPrimitive(mesh.Name) && below.Name == "Body")
                {
                    return (mesh, below.Transform);
                }
            }

            return null;
        }
    }
}
