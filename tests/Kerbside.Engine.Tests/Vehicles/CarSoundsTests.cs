/*
 * Checks how CarSounds shapes the engine hum, the gear clunk and the thud of a knock. The first
 * two tests run a whole CarWorld and add the sounds in its set-up callback, so they are in place
 * before the scene starts; the thud test builds a box and a wall in a bare fixture. Results are
 * read from the audio source's pitch and gain, or from the engine's list of played clips, counted
 * by name.
 */
using System.Numerics;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Engine.Tests.Vehicles;

public class CarSoundsTests
{
    /// <summary>
    /// Puts the source on a child object of its own. The volume stands for the player's effects
    /// setting, which the tests expect to find unchanged afterwards.
    /// </summary>
    private static AudioSource Source(Fixture world, GameObject on, string clip, float volume)
    {
        var source = world.Add<AudioSource>(world.Add(clip + "_source", on));
        source.Clip = new AudioClip(clip);
        source.Volume = volume;
        return source;
    }

    /// <summary>
    /// Counts by clip name, so two sources sharing a name are added together.
    /// </summary>
    private static int PlayedCount(EngineContext engine, string clip) => engine.Audio.Played.Count(p => p.Clip == clip);

    [Fact]
    public void The_hum_rises_with_speed_and_throttle_and_falls_back_when_let_go_at_the_effects_volume()
    {
        CarSounds sounds = null!;
        using var lot = new CarWorld(setUp: world =>
        {
            var car = world.Scene.Find("Car_1")!;
            sounds = world.Add<CarSounds>(car);
            sounds.Engine_Sound = Source(world, car, "engine", 0.6f);
        });
        var hum = sounds.Engine_Sound!;
        Assert.True(hum.IsPlaying);
        Assert.Equal(sounds.IdlePitch, hum.Pitch, 0.02f);
        Assert.Equal(sounds.IdleGain, hum.Gain, 0.02f);

        lot.Hold("throttle");
        lot.Seconds(0.5f);
        // Half a second in, the pitch must already have left idle but not reached its height,
        // which shows it climbs with speed instead of jumping with the key.
        var early = hum.Pitch;
        lot.Seconds(4f);
        var flatOut = hum.Pitch;
        Assert.True(early > sounds.IdlePitch + 0.05f);
        Assert.True(flatOut > early);
        Assert.True(flatOut > sounds.TopPitch - 0.15f);
        Assert.True(hum.Gain > 0.8f);

        lot.Hold("throttle", false);
        lot.Hold("brake");
        lot.Seconds(3f);
        Assert.Equal(sounds.IdlePitch, hum.Pitch, 0.05f);

        // Loudness is shaped on top of the player's effects volume, which stays as set.
        Assert.Equal(0.6f, hum.Volume);
        Assert.Equal(0.6f * hum.Gain, hum.Loudness, 1e-5f);
    }

    [Fact]
    public void A_gear_change_clunks_once_whether_the_keys_the_console_or_the_dashboard_shift()
    {
        CarSounds sounds = null!;
        DashboardButtons dashboard = null!;
        using var lot = new CarWorld(setUp: world =>
        {
            var car = world.Scene.Find("Car_1")!;
            sounds = world.Add<CarSounds>(car);
            // The car and the dashboard each get a source for a clip called "gear". If both
            // sounded for one shift, the count would go up by two.
            sounds.Gear_Sound = Source(world, car, "gear", 1f);
            var panel = world.Add("Dashboard");
            dashboard = world.Add<DashboardButtons>(panel);
            dashboard.Gear_Sound = Source(world, panel, "gear", 1f);
        });

        lot.Vehicles.GearSelector.Value = CarModel.ReverseGear;
        lot.Frames(5);
        Assert.Equal(CarModel.ReverseGear, lot.Car.Gear);
        Assert.Equal(1, PlayedCount(lot.Engine, "gear"));

        using (lot.Engine.Enter())
        {
            dashboard.Drive();
        }

        lot.Frames(5);
        Assert.Equal(CarModel.ForwardGear, lot.Car.Gear);
        Assert.Equal(2, PlayedCount(lot.Engine, "gear"));

        // Half a second more with no shift would reveal a clunk that repeats or comes late.
        lot.Frames(30);
        Assert.Equal(2, PlayedCount(lot.Engine, "gear"));
    }

    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(2f, 0.4f)]
    [InlineData(8f, 1f)]
    public void A_knock_thuds_as_loud_as_it_was_hard(float speed, float gain)
    {
        using var world = new Fixture();
        var box = world.Add("Box");
        var body = world.Add<Rigidbody>(box);
        world.Add<BoxCollider>(box);
        var sounds = world.Add<CarSounds>(box);
        sounds.Thud_Sound = Source(world, box, "hit", 0.5f);
        var wall = world.Add("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 3f);
        world.Add<BoxCollider>(wall).Size = new Vector3(6f, 1f, 0.2f);
        body.Velocity = new Vector3(0f, 0f, speed);
        world.Start();
        // Enough time to cover 20 m at the starting speed, well past the wall 3 m away: 10 s at 2
        // m/s, 2.5 s at 8 m/s. The floor of 0.2 keeps the wait finite.
        world.Seconds(20f / MathF.Max(speed, 0.2f));

        // A touch this gentle must not play the clip at all, which is stricter than playing it at
        // zero gain.
        if (gain == 0f)
        {
            Assert.Equal(0, PlayedCount(world.Engine, "hit"));
            return;
        }

        Assert.Equal(1, PlayedCount(world.Engine, "hit"));
        Assert.Equal(gain, sounds.Thud_Sound!.Gain, 0.05f);
        Assert.Equal(0.5f, sounds.Thud_Sound.Volume);
    }
}
