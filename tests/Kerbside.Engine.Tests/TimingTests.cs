/*
 * Checks the engine's delayed calls, routines and time scale against game time. Tests that need a
 * component get a started world and a Timed from Make, schedule work on it, advance the world by
 * frames or seconds, and compare the log that Timed kept. Whoever calls Make owns the world and
 * has to dispose it.
 */
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Tests;

public sealed class Timed : Component
{
    public readonly List<(string What, double At)> Calls = new();

    public void Launch() => Calls.Add(("launch", Engine.Time.Time));

    public void Other() => Calls.Add(("other", Engine.Time.Time));

    /// <summary>
    /// The body is an iterator, so calling Waits logs nothing; "begin" appears once the routine is
    /// first advanced. The yielded number is the wait in seconds of game time.
    /// </summary>
    public IEnumerator<float> Waits(float seconds)
    {
        Calls.Add(("begin", Engine.Time.Time));
        yield return seconds;
        Calls.Add(("after", Engine.Time.Time));
    }
}

public class TimingTests
{
    private static (Fixture World, Timed Timed) Make()
    {
        var world = new Fixture();
        var timed = world.Add<Timed>(world.Add("T"));
        world.Start();
        world.Frames(1);
        return (world, timed);
    }

    [Fact]
    public void A_scheduled_call_runs_once_its_delay_of_game_time_has_passed()
    {
        var (world, timed) = Make();
        using (world)
        {
            timed.Invoke(nameof(Timed.Launch), 3f);
            // At 60 frames a second 3 s is 180 frames, so the call is still pending after 179 and
            // runs on the next.
            world.Frames(179);
            Assert.Empty(timed.Calls);
            world.Frames(1);
            Assert.Single(timed.Calls);
            world.Seconds(5);
            Assert.Single(timed.Calls);
        }
    }

    [Fact]
    public void Cancelling_drops_every_pending_call_of_that_name_and_only_those()
    {
        var (world, timed) = Make();
        using (world)
        {
            timed.Invoke(nameof(Timed.Launch), 1f);
            timed.Invoke(nameof(Timed.Launch), 2f);
            timed.Invoke(nameof(Timed.Other), 1f);
            Assert.True(timed.IsInvoking(nameof(Timed.Launch)));

            timed.CancelInvoke(nameof(Timed.Launch));
            world.Seconds(3);
            Assert.Equal(["other"], timed.Calls.Select(c => c.What));
        }
    }

    [Fact]
    public void Scheduling_an_operation_that_does_not_exist_fails_at_once_with_its_name()
    {
        var (world, timed) = Make();
        using (world)
        {
            var error = Assert.Throws<InvalidOperationException>(() => timed.Invoke("NoSuchOperation", 1f));
            Assert.Contains("NoSuchOperation", error.Message);
        }
    }

    [Fact]
    public void At_time_scale_zero_routines_and_scheduled_calls_stand_still_and_resume_after()
    {
        var (world, timed) = Make();
        using (world)
        {
            timed.StartRoutine(timed.Waits(1f));
            timed.Invoke(nameof(Timed.Launch), 1f);
            world.Seconds(0.5f);
            world.Engine.Time.TimeScale = 0f;
            world.Seconds(10);
            // Half of each 1 s wait is used up here, and the 10 s at scale zero add nothing to it.
            Assert.Equal(["begin"], timed.Calls.Select(c => c.What));

            world.Engine.Time.TimeScale = 1f;
            world.Seconds(0.5f);
            // The other half second completes both waits, with the scheduled call logged ahead of
            // the resumed routine.
            Assert.Equal(["begin", "launch", "after"], timed.Calls.Select(c => c.What));
        }
    }

    [Fact]
    public void Hiding_a_component_stops_its_routines()
    {
        var (world, timed) = Make();
        using (world)
        {
            timed.StartRoutine(timed.Waits(1f));
            timed.GameObject.SetActive(false);
            world.Seconds(2);
            // No frame ran before the hiding, so "begin" shows that StartRoutine runs the body up
            // to its first yield at once.
            Assert.Equal(["begin"], timed.Calls.Select(c => c.What));
        }
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_negative_or_missing_time_scale_is_refused(float scale)
    {
        using var world = new Fixture();
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Engine.Time.TimeScale = scale);
    }
}
