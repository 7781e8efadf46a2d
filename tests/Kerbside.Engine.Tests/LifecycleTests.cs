/*
 * Pins down when the engine makes its lifecycle calls, and in what order. Recorder notes each call
 * in a journal list, and Switcher turns something on from inside its own Update, so a change in
 * the middle of a frame can be tested. A test adds these to a Fixture, sets their fields, starts
 * the scene, steps frames and compares the journal, often clearing it first so that only the
 * latest step is judged.
 */
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Tests;

/// <summary>Writes every lifecycle call it gets into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Set this and the label before the scene starts, because the created and shown calls come at
    /// activation. While it is null, calls go unrecorded.
    /// </summary>
    public List<string>? Journal;
    public string Label = "";
    public bool ScheduleOnStart;
    public bool RoutineOnStart;

    private void Note(string what) => Journal?.Add($"{Label}.{what}");

    protected override void OnCreated() => Note("created");

    protected override void OnShown() => Note("shown");

    protected override void OnHidden() => Note("hidden");

    protected override void Start()
    {
        Note("start");
        if (ScheduleOnStart)
        {
            // The method is found by name. With no delay it still waits until after this frame's
            // Update, as the frame order test shows.
            Invoke(nameof(Scheduled), 0f);
        }

        if (RoutineOnStart)
        {
            // The routine runs up to its first yield straight away, so its first note comes before
            // the first update.
            StartRoutine(Steps());
        }
    }

    protected override void Update() => Note("update");

    protected override void LateUpdate() => Note("late");

    protected override void FixedUpdate() => Note("fixed");

    public void Scheduled() => Note("scheduled");

    private IEnumerator<float> Steps()
    {
        Note("routine-begin");
        // Even a wait of zero ends the routine's turn for this frame; the second note comes in the
        // next one, after Update.
        yield return 0f;
        Note("routine-resumed");
    }
}

/// <summary>Switches another component or object on from its own Update, once it is told to.</summary>
public sealed class Switcher : Component
{
    public Component? EnableThis;
    public GameObject? ShowThis;
    public bool Now;

    protected override void Update()
    {
        if (!Now)
        {
            return;
        }

        // Cleared before acting, so the switch happens once however many frames follow.
        Now = false;
        if (EnableThis is not null)
        {
            EnableThis.Enabled = true;
        }

        ShowThis?.SetActive(true);
    }
}

public class LifecycleTests
{
    /// <summary>
    /// The text itself steers the test: its first word says whether the component or the object
    /// begins switched off, and its ending says whether an Update or the test switches it on.
    /// </summary>
    [Theory]
    [InlineData("component on between frames")]
    [InlineData("object shown between frames")]
    [InlineData("component on from an Update")]
    [InlineData("object shown from an Update")]
    public void A_component_that_waited_switched_off_starts_once_on_the_frame_after_it_comes_on(string how)
    {
        using var world = new Fixture();
        var journal = new List<string>();
        var holder = world.Add("Holder", active: !how.StartsWith("object", StringComparison.Ordinal));
        var late = world.Add<Recorder>(holder);
        late.Journal = journal;
        late.Label = "late";
        late.Enabled = !how.StartsWith("component", StringComparison.Ordinal);
        var switcher = world.Add<Switcher>(world.Add("Switcher"));
        world.Start();
        world.Frames(5);
        Assert.DoesNotContain("late.start", journal);

        using (world.Engine.Enter())
        {
            if (how.EndsWith("Update", StringComparison.Ordinal))
            {
                // Only one of the two is set, so the Switcher turns on just the thing that was
                // off.
                switcher.EnableThis = how.StartsWith("component", StringComparison.Ordinal) ? late : null;
                switcher.ShowThis = how.StartsWith("object", StringComparison.Ordinal) ? holder : null;
                switcher.Now = true;
                world.Frames(1);
            }
            else if (how.StartsWith("component", StringComparison.Ordinal))
            {
                late.Enabled = true;
            }
            else
            {
                holder.SetActive(true);
            }
        }

        // In the Update cases a whole frame has already run, the one in which the switch happened,
        // and Start must still wait for the next.
        Assert.DoesNotContain("late.start", journal);
        world.Frames(1);
        Assert.Contains("late.start", journal);
        world.Frames(3);
        // Three more frames must not start it again.
        Assert.Single(journal, j => j == "late.start");
    }

    [Fact]
    public void A_frame_runs_start_update_calls_routines_physics_then_late_update()
    {
        using var world = new Fixture();
        var journal = new List<string>();
        var a = world.Add<Recorder>(world.Add("A"));
        a.Journal = journal;
        a.Label = "a";
        a.ScheduleOnStart = true;
        a.RoutineOnStart = true;
        world.Start();
        // Creation and showing belong to activation, before any frame has run.
        Assert.Equal(["a.created", "a.shown"], journal);

        journal.Clear();
        world.Frames(1);

        // A 1/60 s frame holds no whole 0.02 s physics step yet.
        Assert.Equal(["a.start", "a.routine-begin", "a.update", "a.scheduled", "a.late"], journal);

        journal.Clear();
        world.Frames(1);
        // Two frames make about 0.033 s, enough for one physics step of 0.02 s, so the fixed call
        // appears now. The scheduled call ran once and does not return.
        Assert.Equal(["a.update", "a.routine-resumed", "a.fixed", "a.late"], journal);
    }

    [Fact]
    public void A_component_on_a_hidden_object_is_created_and_started_only_once_shown()
    {
        using var world = new Fixture();
        var journal = new List<string>();
        var panel = world.Add("Panel", active: false);
        // The child is active itself; only its parent is hidden, and that must be enough to hold
        // back even the created call.
        var b = world.Add<Recorder>(world.Add("B", panel));
        b.Journal = journal;
        b.Label = "b";
        world.Start();
        world.Frames(3);
        Assert.Empty(journal);

        world.Engine.Step(Fixture.Frame);
        using (world.Engine.Enter())
        {
            panel.SetActive(true);
        }

        // Both calls come while SetActive runs, without waiting for a frame; only the start is
        // left for the next one.
        Assert.Equal(["b.created", "b.shown"], journal);
        journal.Clear();
        world.Frames(1);
        Assert.Equal("b.start", journal[0]);
        Assert.Equal(1, journal.Count(j => j == "b.start"));

        // The journal is not cleared before this, so the single start counted below covers both
        // showings.
        panel.SetActive(false);
        panel.SetActive(true);
        world.Frames(1);
        Assert.Equal(1, journal.Count(j => j == "b.start"));
        Assert.DoesNotContain("b.created", journal);
        Assert.Contains("b.hidden", journal);
    }

    [Fact]
    public void Switching_a_component_off_stops_its_updates_and_tells_it()
    {
        using var world = new Fixture();
        var journal = new List<string>();
        var c = world.Add<Recorder>(world.Add("C"));
        c.Journal = journal;
        c.Label = "c";
        world.Start();
        world.Frames(1);
        journal.Clear();

        c.Enabled = false;
        world.Frames(2);
        // Two frames with the component off add nothing beyond the one hidden call.
        Assert.Equal(["c.hidden"], journal);
        c.Enabled = true;
        // Switching it back on reports at once, with no frame in between.
        Assert.Equal(["c.hidden", "c.shown"], journal);
    }

    // The frame visits the updaters shown when it last listed them, not the hidden ones; one shown
    // by an earlier update in the same frame still gets its own update, late update and fixed step.
    [Fact]
    public void A_frame_skips_hidden_updaters_yet_runs_one_shown_earlier_in_that_frame()
    {
        using var world = new Fixture();
        var journal = new List<string>();
        var switcher = world.Add<Switcher>(world.Add("Switcher"));
        var later = world.Add("Later");
        var recorder = world.Add<Recorder>(later);
        recorder.Journal = journal;
        recorder.Label = "later";
        for (var i = 0; i < 50; i++)
        {
            world.Add<Recorder>(world.Add("Hidden_" + i, active: false));
        }

        world.Start();
        world.Frames(2);
        // Only the Switcher and the Recorder on Later count; the fifty hidden recorders are left
        // out.
        Assert.Equal(2, world.Scene.ShownUpdaters.Count);

        // A frame runs after the hiding, so the next one begins with a list that no longer holds
        // Later.
        later.SetActive(false);
        world.Frames(1);
        journal.Clear();
        switcher.ShowThis = later;
        switcher.Now = true;
        world.Frames(1);
        // The Switcher was added first, so its update shows Later in time for Later's own. This is
        // the fourth frame: time passes from 0.05 s to about 0.067 s and crosses the step due at
        // 0.06 s, hence the one fixed call.
        Assert.Equal(["later.shown", "later.update", "later.fixed", "later.late"], journal);
    }
}
