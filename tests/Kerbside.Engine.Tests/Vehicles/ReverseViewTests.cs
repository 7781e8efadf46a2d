using System.Numerics;
using CsCheck;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Engine.Tests.Vehicles;

/// <summary>The chase view turning round while the car reverses, and keeping scenery out of the way.</summary>
public class ReverseViewTests
{
    private static (CarWorld Lot, CameraRig Rig) Lot(Action<Fixture>? setUp = null)
    {
        CameraRig? rig = null;
        var lot = new CarWorld(setUp: world =>
        {
            var camera = world.Scene.CreateObject("Main Camera", tag: Camera.MainCameraTag);
            world.Add<Camera>(camera);
            rig = world.Add<CameraRig>(camera);
            setUp?.Invoke(world);
        });
        return (lot, rig!);
    }

    /// <summary>Metres the camera stands ahead of the car's centre, along its nose (negative: behind it).</summary>
    private static float Ahead(CarWorld lot, CameraRig rig) =>
        Vector3.Dot(rig.Transform.Position - lot.Car.Transform.Position, lot.Car.Transform.Forward);

    /// <summary>How much the camera looks along the car's nose: 1 ahead, -1 back.</summary>
    private static float Looking(CarWorld lot, CameraRig rig)
    {
        var f = rig.Transform.Forward;
        var flat = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
        return Vector3.Dot(flat, lot.Car.Transform.Forward);
    }

    [Fact]
    public void Reversing_turns_the_chase_view_round_and_driving_forward_turns_it_back()
    {
        var (lot, rig) = Lot();
        using var _ = lot;
        lot.Frames(10);
        Assert.True(Ahead(lot, rig) < -4f);
        Assert.Equal("chase", rig.ViewName);

        lot.Vehicles.GearSelector.Value = CarModel.ReverseGear;
        lot.Frames(6);

        // An ease, not a cut: a tenth of a second in, the camera is still on its way round.
        Assert.Equal("rear", rig.ViewName);
        Assert.InRange(rig.RearBlend, 0.05f, 0.5f);
        Assert.True(Looking(lot, rig) > 0f);
        lot.Hold("throttle");
        lot.Seconds(1.5f);
        lot.Hold("throttle", false);
        Assert.True(lot.Car.ForwardSpeed < -0.5f);

        // Over the boot, looking back and down the way the car goes.
        Assert.InRange(Ahead(lot, rig), -2.5f, -0.5f);
        Assert.True(Looking(lot, rig) < -0.5f, $"the rear view looks back, found {Looking(lot, rig)}");
        Assert.True(rig.Transform.Forward.Y < -0.3f);

        lot.Seconds(2f);
        lot.Vehicles.GearSelector.Value = CarModel.ForwardGear;
        lot.Seconds(1.5f);
        Assert.Equal("chase", rig.ViewName);
        Assert.True(Ahead(lot, rig) < -4f);
    }

    [Fact]
    public void The_settings_can_keep_the_chase_view_facing_forward()
    {
        var (lot, rig) = Lot();
        using var _ = lot;
        lot.Engine.Settings.ReverseView = false;
        lot.Vehicles.GearSelector.Value = CarModel.ReverseGear;
        lot.Hold("throttle");
        lot.Seconds(1.5f);
        Assert.Equal("chase", rig.ViewName);
        Assert.True(Ahead(lot, rig) < -4f);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(3f, false)]
    public void Scenery_between_the_camera_and_the_car_fades_and_comes_back(float sideways, bool fades)
    {
        MeshRenderer? post = null;
        var (lot, rig) = Lot(world =>
        {
            // A lamp post 3 m behind the car, in the chase camera's line of sight unless moved aside.
            var pole = world.Add("Lamp_Post");
            pole.Transform.Position = new Vector3(sideways, 0f, -3f);
            pole.Transform.LocalScale = new Vector3(0.2f, 5f, 0.2f);
            post = world.Add<MeshRenderer>(pole);
            post.Mesh = new Mesh("box") { BoundsMin = new Vector3(-0.5f, 0f, -0.5f), BoundsMax = new Vector3(0.5f, 1f, 0.5f) };
        });
        using var _ = lot;
        lot.Frames(2);
        Assert.Equal(fades ? CameraClearance.FadedOpacity : 1f, post!.Opacity, 2);

        // Once the car has moved on, the post is out of the way and comes back over a few frames.
        lot.Car.Place(new Vector3(-8f, 0f, 0f), 0f);
        lot.Frames(1);
        Assert.Equal(fades, post.Opacity < 1f);
        lot.Seconds(1f);
        Assert.Equal(1f, post.Opacity);
        Assert.Equal(0, rig.Clearance.Faded);
    }

    [Fact]
    public void Far_scenery_waits_unlooked_at_yet_fades_once_it_comes_into_the_way()
    {
        var posts = new List<MeshRenderer>();
        var (lot, rig) = Lot(world =>
        {
            // A field of posts well away from the car and its camera, in rows 40 m and more off.
            for (var i = 0; i < 200; i++)
            {
                var pole = world.Add("Post_" + i);
                pole.Transform.Position = new Vector3(40f + ((i % 20) * 3f), 0f, (i / 20) * 3f);
                pole.Transform.LocalScale = new Vector3(0.2f, 5f, 0.2f);
                var post = world.Add<MeshRenderer>(pole);
                post.Mesh = new Mesh("box") { BoundsMin = new Vector3(-0.5f, 0f, -0.5f), BoundsMax = new Vector3(0.5f, 1f, 0.5f) };
                posts.Add(post);
            }
        });
        using var _ = lot;
        lot.Frames(30);
        var looks = 0;
        for (var i = 0; i < 60; i++)
        {
            lot.Frames(1);
            looks += rig.Clearance.LookedAt;
        }

        // A post 40 m off waits most of a quarter second between looks, not looked at every frame.
        Assert.InRange(looks, 200, 200 * 60 / 4);

        // One of them put between the camera and the car is looked at again within a quarter second.
        posts[0].Transform.Position = new Vector3(0f, 0f, -3f);
        lot.Seconds(1f);
        Assert.Equal(CameraClearance.FadedOpacity, posts[0].Opacity, 2);
        Assert.Equal(1, rig.Clearance.Faded);
    }

    [Fact]
    public void The_car_itself_and_flat_markings_never_fade()
    {
        MeshRenderer? body = null;
        MeshRenderer? line = null;
        var (lot, _) = Lot(world =>
        {
            body = world.Add<MeshRenderer>(world.Add("Body", world.Scene.Find("Car_1")));
            body.Mesh = new Mesh("box");
            var paint = world.Add("Line");
            paint.Transform.Position = new Vector3(0f, 0f, -3f);
            line = world.Add<MeshRenderer>(paint);
            line.Mesh = new Mesh("plane") { BoundsMin = new Vector3(-0.5f, 0f, -0.5f), BoundsMax = new Vector3(0.5f, 0f, 0.5f) };
        });
        using var _l = lot;
        lot.Frames(2);
        Assert.Equal(1f, body!.Opacity);
        Assert.Equal(1f, line!.Opacity);
    }

    [Theory]
    [InlineData(0f, 0f, 5f, true)]
    [InlineData(2f, 0f, 5f, false)]
    [InlineData(0f, 2f, 5f, false)]
    [InlineData(0f, 0f, -0.6f, false)]
    public void A_segment_through_a_box_is_found_and_one_beside_it_is_not(float x, float y, float length, bool hits) =>
        Assert.Equal(hits, CameraClearance.SegmentHitsBox(new Vector3(x, y, -1f), new Vector3(x, y, -1f + length), new Vector3(-0.5f), new Vector3(0.5f)));

    // The quick first test may let a miss through, never turn a hit away: on a grid of whole and
    // half metres, so lines along a face or an edge of the box come up often.
    [Fact]
    public void The_quick_box_test_never_misses_a_segment_the_exact_test_finds()
    {
        Gen.Select(Gen.Int[-6, 6].Array[6], Gen.Int[-3, 3].Array[3]).Sample((ends, half) =>
        {
            var from = new Vector3(ends[0], ends[1], ends[2]) * 0.5f;
            var to = new Vector3(ends[3], ends[4], ends[5]) * 0.5f;
            var min = new Vector3(Math.Min(half[0], 0), Math.Min(half[1], 0), Math.Min(half[2], 0)) * 0.5f;
            var max = min + new Vector3(1f, 0.5f, 1.5f);
            return !CameraClearance.SegmentHitsBox(from, to, min, max) || CameraClearance.MayCrossBox(from, Vector3.One / (to - from), min, max);
        });
    }
}
