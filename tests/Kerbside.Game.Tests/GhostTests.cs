/*
 * Plays Parking_Day through MenuWorld scripts to check how a won run is recorded, stored, ranked
 * and shown again, and builds GhostRun objects by hand where only ranking or byte form matters. In
 * the scripted tests a win fills LevelGhost's Current, a better run goes to the ghost file, and
 * Ghost_Car follows a run after a restart or during a replay. xUnit makes a new instance per test,
 * so the constructor and Dispose give each its own folder. Tests that look at the disk open their
 * store there; the others rely on MenuWorld's defaults.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Store;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Gameplay;
using Kerbside.Game.State;

namespace Kerbside.Game.Tests;

/// <summary>
/// Ghosts and replays: the best run of a level is kept beside the store and drives beside the
/// next attempt as a see-through car; the complete panel plays the attempt just won back.
/// </summary>
public sealed partial class GhostTests : IDisposable
{
    /// <summary>
    /// Leaves the level complete with Complete_Panel up, so a following script can click its
    /// Restart or Replay_btn at once.
    /// </summary>
    private const string Win = "frames 2\nclick Start_btn\nframes 1\nclick Belt_Button\nautopark 90\nwait until outcome complete 5";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kerbside-ghost-" + Guid.NewGuid().ToString("N"));

    public GhostTests() => Directory.CreateDirectory(_folder);

    private string Prefs => Path.Combine(_folder, "prefs.json");

    /// <summary>
    /// The constructor makes only the outer folder, not the one this file sits in. A test that
    /// plants a ghost must create that directory first, and its absence proves that nothing was
    /// written.
    /// </summary>
    private string GhostFile => Path.Combine(_folder, PreferenceStore.FilesFolder, "day-01.ghost");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_won_run_is_kept_beside_the_store_and_drives_beside_the_next_attempt_touching_nothing()
    {
        var log = new Log();
        using var world = MenuWorld.Create(PreferenceStore.Open(Prefs, log));
        world.Load("Parking_Day");
        Assert.Contains("ghost: none", world.Script("print ghost").Output);
        var (code, text) = world.Script(Win);
        Assert.True(code == 0, text);
        // Taken before the restart but counted after it, so the comparison below holds only if the
        // restart begins a new run instead of emptying this one.
        var won = world.Component<LevelGhost>("Managers").Current;
        Assert.True(File.Exists(GhostFile), "no ghost file beside the store");
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(GhostFile)!, "*.tmp-*"));

        world.Script("click Complete_Panel/Card/Restart\nframes 2");
        var ghost = world.Object("Ghost_Car");
        var (_, printed) = world.Script("print ghost");
        Assert.Equal($"ghost: {won.Count} poses", PrintedGhost().Match(printed).Value);
        // Until Start is clicked the ghost is loaded but inactive. With neither collider nor
        // rigidbody it cannot push the player or count as a hit once it drives.
        Assert.False(ghost.ActiveInHierarchy);
        Assert.Null(ghost.GetComponent<Collider>());
        Assert.Null(ghost.GetComponent<Rigidbody>());

        // It sets off with the player and is where the won run was at the same moment.
        world.Script("click Start_btn\nframes 1\nclick Belt_Button\nhold throttle 2");
        Assert.True(ghost.ActiveInHierarchy);
        var best = world.Component<LevelGhost>("Managers").Best!;
        // The first pose is at time zero, so n poses span n - 1 intervals: at a Rate of 10, 31
        // poses would be 3 seconds. The cast keeps the division from truncating.
        var clock = (world.Component<LevelGhost>("Managers").Current.Count - 1) / (float)GhostRun.Rate;
        var expected = best.At(clock);
        var at = ghost.Transform.Position;
        Assert.True(MathF.Abs(at.X - expected.X) < 0.6f && MathF.Abs(at.Z - expected.Z) < 0.6f, $"ghost at {at}, its run at {expected}");
        Assert.Equal(0, LevelReport.Of(world.Engine).Hits);
    }

    /// <summary>
    /// Stars decide first, hits only on equal stars, and time only when both are equal. In the
    /// first row 3 stars with a hit beat a clean 2; in the third a hit loses although the run is 10
    /// seconds sooner. The last row is a full tie, which is not better, so the older run stays.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 20f, 2, 0, 30f, true)]
    [InlineData(2, 0, 20f, 3, 1, 30f, false)]
    [InlineData(3, 1, 20f, 3, 0, 30f, false)]
    [InlineData(3, 0, 30f, 3, 1, 20f, true)]
    [InlineData(3, 0, 20f, 3, 0, 30f, true)]
    [InlineData(3, 0, 30f, 3, 0, 20f, false)]
    [InlineData(3, 0, 20f, 3, 0, 20f, false)]
    public void A_run_is_better_with_more_stars_then_fewer_hits_then_sooner(int stars, int hits, float seconds, int bestStars, int bestHits, float bestSeconds, bool better)
    {
        var run = new GhostRun { Stars = stars, Hits = hits, Seconds = seconds };
        Assert.Equal(better, run.IsBetterThan(new GhostRun { Stars = bestStars, Hits = bestHits, Seconds = bestSeconds }));
        Assert.True(run.IsBetterThan(null));
    }

    [Fact]
    public void A_run_driven_for_more_than_an_hour_keeps_its_first_hour_and_still_reads_back()
    {
        var run = new GhostRun { Stars = 1, Seconds = 4000f };
        // Offers 50 poses more than the cap; Add must drop the surplus without throwing, leaving
        // Count at exactly MaxPoses.
        for (var i = 0; i < GhostRun.MaxPoses + 50; i++)
        {
            run.Add(new GhostPose(i * 0.01f, 0f, 0f));
        }

        Assert.Equal(GhostRun.MaxPoses, run.Count);
        // Car is left at 0, which is within a count of 6, so the length is the only unusual thing
        // about these bytes. A rejection returns null and puts its reason in problem, which
        // becomes the failure message.
        var back = GhostRun.FromBytes(run.ToBytes(), carCount: 6, out var problem);
        Assert.True(back is not null, problem);
        Assert.Equal(run.Count, back.Count);
    }

    [Fact]
    public void A_ghost_between_the_chase_camera_and_the_car_fades_as_scenery_there_does()
    {
        using var world = MenuWorld.Create();
        world.Load("Parking_Day");
        world.Script(Win);
        world.Script("click Complete_Panel/Card/Restart\nframes 2");

        // Flat out the player leaves the ghost, which drove the way in gently, behind the car.
        world.Script("click Start_btn\nframes 1\nclick Belt_Button\nhold throttle 2.5");
        var ghost = world.Object("Ghost_Car");
        var car = world.Object("Cars/Car_1");
        var eye = world.Object("Main Camera").Transform.Position;
        Assert.True(ghost.ActiveInHierarchy);
        // Checks the setup before the result: if the ghost were not nearer the camera than the car
        // is, the opacity below would say nothing about fading.
        Assert.True(Vector3.Distance(eye, ghost.Transform.Position) < Vector3.Distance(eye, car.Transform.Position), "the ghost is not between the camera and the car");
        Assert.True(ghost.GetComponent<MeshRenderer>()!.Opacity < 0.5f, $"opacity {ghost.GetComponent<MeshRenderer>()!.Opacity}");
    }

    [Fact]
    public void A_slower_win_leaves_the_best_run_as_it_was()
    {
        // The inner scope disposes the first world before the file is read and the same store is
        // opened again, so the second world starts with the first one's run as its best.
        using (var first = MenuWorld.Create(PreferenceStore.Open(Prefs, new Log())))
        {
            first.Load("Parking_Day");
            first.Script(Win);
        }

        var kept = File.ReadAllBytes(GhostFile);
        using var world = MenuWorld.Create(PreferenceStore.Open(Prefs, new Log()));
        world.Load("Parking_Day");
        // The winning script with a spell of right steering added before autopark, which costs
        // time. Comparing whole files then shows that the stored run was not rewritten.
        world.Script("frames 2\nclick Start_btn\nframes 1\nclick Belt_Button\nhold right 1\nautopark 90\nwait until outcome complete 5");
        Assert.Equal(kept, File.ReadAllBytes(GhostFile));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("a byte flipped")]
    [InlineData("foreign")]
    [InlineData("another version")]
    public void A_damaged_or_foreign_ghost_file_is_ignored_and_said_once(string damage)
    {
        var good = new GhostRun { Car = 0, Hits = 0, Seconds = 3f };
        for (var i = 0; i < 30; i++)
        {
            good.Add(new GhostPose(i * 0.1f, 2f, 0f));
        }

        var bytes = good.ToBytes();
        // The control: the undamaged bytes are accepted, so whatever is refused later is refused
        // because of the damage.
        Assert.NotNull(GhostRun.FromBytes(bytes, 6, out _));
        // The last arm serves "another version" and changes the byte at index 4, where "a byte
        // flipped" changes the one at index 40.
        bytes = damage switch
        {
            "cut short" => bytes[..^7],
            "a byte flipped" => Flip(bytes, 40),
            "foreign" => "{\"not\": \"a ghost\"}"u8.ToArray(),
            _ => Flip(bytes, 4),
        };
        Directory.CreateDirectory(Path.GetDirectoryName(GhostFile)!);
        File.WriteAllBytes(GhostFile, bytes);

        var log = new Log();
        using var world = MenuWorld.Create(PreferenceStore.Open(Prefs, log));
        world.Load("Parking_Day");
        // Restarting gives the level a second occasion to meet the bad file, so the single log
        // entry asserted below shows that the complaint is not repeated.
        world.Script("click Pause\nclick Pause_Panel/Card/Restart\nframes 2");

        Assert.Contains("ghost: none", world.Script("print ghost").Output);
        Assert.Single(world.Engine.Log.Entries, e => e.Text.Contains("day-01.ghost is ignored", StringComparison.Ordinal));
        // Being ignored must not mean being deleted or overwritten: the file keeps the bytes it
        // was planted with.
        Assert.Equal(bytes, File.ReadAllBytes(GhostFile));
    }

    [Fact]
    public void A_second_game_on_the_same_store_records_no_ghost_file()
    {
        File.WriteAllText(Prefs, "{}");
        using var world = MenuWorld.Create(PreferenceStore.OpenReadOnly(Prefs, new Log(), "another game owns this store"));
        world.Load("Parking_Day");
        var (code, text) = world.Script(Win);
        // The win has to succeed first, since a lost run would leave no ghost file either and the
        // check below would pass for the wrong reason.
        Assert.True(code == 0, text);
        Assert.False(Directory.Exists(Path.GetDirectoryName(GhostFile)), "a game that does not own the store wrote beside it");
    }

    [Fact]
    public void The_ghost_setting_turns_the_ghost_off()
    {
        var settings = SettingsFile.InMemory();
        // Set before the world exists, so the level loads with it. The same win with default
        // settings does bring out a ghost, as the fade test shows.
        GameSettings.Of(settings).Ghost = false;
        using var world = MenuWorld.Create(settings: settings);
        world.Load("Parking_Day");
        world.Script(Win + "\nclick Complete_Panel/Card/Restart\nframes 2");
        Assert.Contains("ghost: none", world.Script("print ghost").Output);
        world.Script("click Start_btn\nframes 1\nclick Belt_Button\nhold throttle 2");
        Assert.False(world.Shown("Ghost_Car"));
    }

    [Fact]
    public void Watch_replay_plays_the_attempt_just_won_and_skip_or_its_end_brings_the_panel_back()
    {
        using var world = MenuWorld.Create();
        world.Load("Parking_Day");
        world.Script(Win);
        var ghost = world.Object("Ghost_Car");
        var rig = world.Component<CameraRig>("Main Camera");
        var won = world.Component<LevelGhost>("Managers").Current;
        // Paths checked three times: shown before the replay, hidden while it runs, and shown
        // again after Skip.
        string[] driving = ["Canvas/Start_btn", "Canvas/Pause", "Canvas/Heading_Guide", "Canvas/Park_Proper_Txttt"];
        Assert.All(driving, part => Assert.True(world.Shown(part), part));

        world.Script("click Complete_Panel/Card/Replay_btn\nframes 1");
        Assert.True(world.Shown("Canvas/Replay_Panel"));
        Assert.False(world.Shown("Canvas/Complete_Panel"));
        Assert.True(ghost.ActiveInHierarchy);
        // During a replay the camera follows the ghost, and the player's model is hidden so that
        // two cars are not seen. The ghost also wears the car's own material. Afterwards Target
        // returns to null.
        Assert.Same(ghost.Transform, rig.Target);
        Assert.False(world.Shown("Cars/Car_1/Model"));
        Assert.Equal("Car_1_M", ghost.GetComponent<MeshRenderer>()!.Material!.Name);
        // Half a unit is allowed because a frame has already been played since the click.
        var start = won.At(0f);
        Assert.True(MathF.Abs(ghost.Transform.Position.Z - start.Z) < 0.5f, "the replay does not start where the run did");

        // A replay is watched, not driven: the buttons, prompts and guides of driving stay away.
        world.Run(1f);
        Assert.All(driving, part => Assert.False(world.Shown(part), part));

        world.Script("click Replay_Panel/Skip_btn\nframes 1");
        Assert.True(world.Shown("Canvas/Complete_Panel"));
        Assert.False(world.Shown("Canvas/Replay_Panel"));
        Assert.All(driving, part => Assert.True(world.Shown(part), part));
        Assert.True(world.Shown("Cars/Car_1/Model"));
        Assert.Null(rig.Target);

        // Played to its end, it comes back by itself.
        world.Script("click Complete_Panel/Card/Replay_btn");
        // The run's length plus two seconds of margin, with no Skip click, so only the replay's
        // own end can bring the panel back.
        world.Run(won.Duration + 2f);
        Assert.True(world.Shown("Canvas/Complete_Panel"));
        Assert.False(ghost.ActiveInHierarchy);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // Works on a clone, so the caller's array is unchanged. XOR with a nonzero value is
        // certain to alter the byte: 0x00 becomes 0x5A.
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// Cuts the printed output down to the pose count, so other text around it cannot break the
    /// equality check.
    /// </summary>
    [GeneratedRegex(@"ghost: \d+ poses")]
    private static partial Regex PrintedGhost();
}
