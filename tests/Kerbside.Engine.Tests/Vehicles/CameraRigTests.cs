/*
 * Checks where the camera rig puts the camera in the chase, top and bumper views, and how the
 * chosen view is switched and stored. Each Lot builds its own engine, an empty scene with a target
 * called Car, a rig that follows it, and a settings file in a temporary folder. Tests move the
 * target or choose a view, step some frames, and compare the camera's pose with the rig's own
 * distances. Others reopen the settings file to see what was really written.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.Store;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Engine.Tests.Vehicles;

public class CameraRigTests
{
    /// <summary>A car-sized target at the origin facing +Z and a camera rig following it.</summary>
    private sealed class Lot : IDisposable
    {
        private readonly TempFolder _folder = new();

        /// <summary>
        /// The build callback runs when the car and rig exist but before the scene is activated, so
        /// walls or a changed target are in place for the first frame. Two frames then let the rig
        /// take up its position.
        /// </summary>
        public Lot(Action<Lot>? build = null)
        {
            Settings = SettingsFile.Open(SettingsPath, new Log());
            Engine = new EngineContext(new EngineOptions { Log = new Log(), Settings = Settings });
            Scene = Engine.Scenes.CreateEmpty();
            Car = Scene.CreateObject("Car");
            var camera = Scene.CreateObject("Main Camera", tag: "MainCamera");
            Scene.AddComponent<Kerbside.Engine.Rendering.Camera>(camera);
            Rig = Scene.AddComponent<CameraRig>(camera);
            Rig.Target = Car.Transform;
            build?.Invoke(this);
            Engine.Scenes.Activate(Scene);
            Frames(2);
        }

        public string SettingsPath => _folder.File("settings.json");

        public SettingsFile Settings { get; }

        public EngineContext Engine { get; }

        public Scene Scene { get; }

        public GameObject Car { get; }

        public CameraRig Rig { get; }

        public Transform Camera => Rig.Transform;

        /// <summary>Distance from the car to the camera on the ground plane.</summary>
        public float FlatDistance
        {
            get
            {
                var d = Camera.Position - Car.Transform.Position;
                // Height is left out, so the result can be compared directly with the rig's chase
                // and minimum distances.
                return MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));
            }
        }

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                Engine.Step(Fixture.Frame);
            }
        }

        /// <summary>
        /// Holds the input for one frame and releases it for another. Without the released frame a
        /// second call would look like one long press and not like a new one.
        /// </summary>
        public void Press(string input)
        {
            Engine.Input.SetHeld(input, true);
            Frames(1);
            Engine.Input.SetHeld(input, false);
            Frames(1);
        }

        public GameObject Wall(Vector3 position, float height)
        {
            var wall = Scene.CreateObject("Wall");
            wall.Transform.Position = position;
            var box = Scene.AddComponent<BoxCollider>(wall);
            box.Size = new Vector3(8f, height, 0.3f);
            // The box is raised by half its height, so the wall's position marks its foot on the
            // ground.
            box.Center = new Vector3(0f, height / 2f, 0f);
            return wall;
        }

        public void Dispose()
        {
            // The engine goes first, since it uses the settings whose file lies in the folder.
            Engine.Dispose();
            _folder.Dispose();
        }
    }

    [Fact]
    public void The_chase_view_sits_behind_and_above_the_car_looking_at_it()
    {
        using var lot = new Lot();
        var camera = lot.Camera;
        Assert.Equal(0f, camera.Position.X, 1e-3f);
        // The car faces +Z, so behind it is the negative Z side.
        Assert.Equal(-lot.Rig.ChaseDistance, camera.Position.Z, 1e-3f);
        Assert.Equal(lot.Rig.ChaseHeight, camera.Position.Y, 1e-3f);
        var toCar = Vector3.Normalize(lot.Car.Transform.Position - camera.Position);
        // A dot product above 0.95 means that the car lies within about 18 degrees of the middle
        // of the view.
        Assert.True(Vector3.Dot(camera.Forward, toCar) > 0.95f);
        Assert.True(camera.Up.Y > 0.9f);
    }

    [Fact]
    public void The_chase_view_follows_a_move_and_a_turn_smoothly_and_settles_behind_the_car()
    {
        using var lot = new Lot();
        var before = lot.Camera.Position;
        lot.Car.Transform.SetPositionAndRotation(new Vector3(2f, 0f, 0f), EulerMath.FromEuler(0f, 90f, 0f));
        lot.Frames(1);
        var moved = Vector3.Distance(before, lot.Camera.Position);
        // After one frame the camera must have started moving but not arrived: less than 1.5 units
        // of travel, and at most half of the 90 degree turn.
        Assert.InRange(moved, 0.01f, 1.5f);
        var yaw = lot.Camera.EulerAngles.Y;
        Assert.InRange(yaw, 0.5f, 45f);

        lot.Frames(240);
        // The car now faces +X, so the settled camera is behind it on X, at 2 minus the chase
        // distance, and level with it on Z.
        Assert.Equal(2f - lot.Rig.ChaseDistance, lot.Camera.Position.X, 0.05f);
        Assert.Equal(0f, lot.Camera.Position.Z, 0.05f);
    }

    [Fact]
    public void A_car_placed_far_away_is_cut_to_not_swept_to()
    {
        using var lot = new Lot();
        lot.Car.Transform.Position = new Vector3(40f, 0f, 40f);
        lot.Frames(1);
        // The car jumped about 57 units. One frame later the camera is exactly at its resting
        // place, with no tolerance for a remaining sweep.
        Assert.Equal(new Vector3(40f, lot.Rig.ChaseHeight, 40f - lot.Rig.ChaseDistance), lot.Camera.Position);
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(0.15f, false)]
    public void A_wall_behind_the_car_brings_the_chase_view_in_and_a_kerb_does_not(float height, bool pulledIn)
    {
        using var lot = new Lot(l => l.Wall(new Vector3(0f, 0f, -3f), height));
        lot.Frames(30);
        if (pulledIn)
        {
            // The wall is 0.3 thick, so its near face is at -2.85. The camera has to come forward
            // of -2.9, yet no closer to the car than the minimum distance.
            Assert.True(lot.Camera.Position.Z > -3f + 0.1f, $"camera at z = {lot.Camera.Position.Z}, the wall at -3");
            Assert.True(lot.FlatDistance >= lot.Rig.MinimumDistance - 1e-3f);
        }
        else
        {
            // A box 0.15 high is too low to count as an obstacle, so the full distance stays.
            Assert.Equal(lot.Rig.ChaseDistance, lot.FlatDistance, 0.05f);
        }
    }

    /// <summary>
    /// Mind the parameter order, with dz before dx. The offset is 6 times the cosine of the yaw on
    /// Z and 6 times its sine on X, so a yaw of 90 puts the camera at X = 3 + 6 = 9 and leaves Z at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 6f, 0f)]
    [InlineData(90f, 0f, 6f)]
    [InlineData(180f, -6f, 0f)]
    [InlineData(-90f, 0f, -6f)]
    public void The_top_view_centres_ahead_of_the_car_along_its_nose(float yaw, float dz, float dx)
    {
        using var lot = new Lot();
        lot.Rig.TopLookAhead = 6f;
        lot.Car.Transform.SetPositionAndRotation(new Vector3(3f, 0f, 1f), EulerMath.FromEuler(0f, yaw, 0f));
        CameraViews.Choose(lot.Settings, CameraView.Top);
        // One frame is enough, as changing the view is a cut and not a glide.
        lot.Frames(1);
        Assert.Equal(3f + dx, lot.Camera.Position.X, 1e-3f);
        Assert.Equal(1f + dz, lot.Camera.Position.Z, 1e-3f);
        Assert.Equal(lot.Rig.TopHeight, lot.Camera.Position.Y, 1e-3f);
        Assert.True(lot.Camera.Forward.Y < -0.999f);
    }

    [Fact]
    public void The_top_view_looks_straight_down_over_the_car_and_the_bumper_view_looks_ahead_from_the_front()
    {
        using var lot = new Lot();
        lot.Car.Transform.SetPositionAndRotation(new Vector3(3f, 0f, 1f), EulerMath.FromEuler(0f, 90f, 0f));
        CameraViews.Choose(lot.Settings, CameraView.Top);
        lot.Frames(1);
        // The look-ahead is left at its default here, and the exact match directly over the car
        // shows that the default adds no offset.
        Assert.Equal(new Vector3(3f, lot.Rig.TopHeight, 1f), lot.Camera.Position);
        Assert.True(lot.Camera.Forward.Y < -0.999f);

        CameraViews.Choose(lot.Settings, CameraView.Bumper);
        lot.Frames(1);
        // With a yaw of 90 the nose points along +X, so the bumper's forward offset is added to X
        // alone.
        Assert.Equal(3f + lot.Rig.BumperForward, lot.Camera.Position.X, 1e-3f);
        Assert.Equal(1f, lot.Camera.Position.Z, 1e-3f);
        Assert.True(lot.Camera.Forward.X > 0.99f);
    }

    [Theory]
    [InlineData("C")]
    [InlineData("PadCamera")]
    public void Pressing_the_camera_button_cycles_the_views_and_settings_json_remembers_the_choice(string button)
    {
        using var lot = new Lot();
        Assert.Equal(CameraView.Chase, lot.Rig.View);
        lot.Press(button);
        Assert.Equal(CameraView.Top, lot.Rig.View);
        // The file is opened afresh and no test code saves it, so the button press itself must
        // have written the choice.
        Assert.Equal(CameraView.Top, SettingsFile.Open(lot.SettingsPath, new Log()).CameraView);
        lot.Press(button);
        Assert.Equal(CameraView.Bumper, lot.Rig.View);
        lot.Press(button);
        // The third press wraps round from bumper to chase.
        Assert.Equal(CameraView.Chase, lot.Rig.View);
        Assert.Contains("\"cameraView\": \"chase\"", File.ReadAllText(lot.SettingsPath), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("camera top", "top")]
    [InlineData("camera Bumper", "bumper")]
    [InlineData("camera sideways", null)]
    public void The_console_switches_the_camera_by_name_and_refuses_a_name_it_does_not_know(string line, string? expected)
    {
        using var lot = new Lot();
        var (lines, errors) = Script.Parse(line, ConsoleCommands.Create());
        if (expected is null)
        {
            // An unknown name is caught while the script is parsed, before any line runs, and the
            // message lists the names that would work.
            Assert.Contains(errors, e => e.Message.Contains("'sideways' is not a camera: chase, top, bumper", StringComparison.Ordinal));
            return;
        }

        Assert.Empty(errors);
        new ScriptRunner(lot.Engine, lines, new StringWriter()).RunUntilWait();
        // "Bumper" is accepted in any letter case, while the name read back is in lower case.
        Assert.Equal(expected, CameraViews.NameOf(lot.Rig.View));
        Assert.Equal(expected, CameraViews.NameOf(SettingsFile.Open(lot.SettingsPath, new Log()).CameraView));
    }

    /// <summary>
    /// Each value carries its own JSON quotes, so the third case is a bare number and tests a wrong
    /// type, not just a wrong name.
    /// </summary>
    [Theory]
    [InlineData("\"top\"", CameraView.Top, false)]
    [InlineData("\"sideways\"", CameraView.Chase, true)]
    [InlineData("3", CameraView.Chase, true)]
    public void A_hand_edited_camera_setting_is_read_or_falls_back_to_chase_with_a_word(string value, CameraView expected, bool complains)
    {
        using var folder = new TempFolder();
        var path = folder.File("settings.json");
        File.WriteAllText(path, $$"""{ "cameraView": {{value}}, "adsEnabled": false }""");
        var log = new Log();
        var settings = SettingsFile.Open(path, log);
        Assert.Equal(expected, settings.CameraView);
        // The entry after the bad one is still read, so one mistake does not discard the rest of
        // the file.
        Assert.False(settings.AdsEnabled);
        Assert.Equal(complains, log.Entries.Any(e => e.Text.Contains("\"cameraView\" should be one of chase, top, bumper", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_car_to_follow_the_camera_stays_where_the_scene_put_it()
    {
        using var lot = new Lot(l =>
        {
            // The constructor has already set the target, so the callback clears it again before
            // the first frame.
            l.Rig.Target = null;
            l.Rig.Transform.Position = new Vector3(1f, 9f, -7f);
        });
        lot.Frames(5);
        Assert.Equal(new Vector3(1f, 9f, -7f), lot.Camera.Position);
    }
}
