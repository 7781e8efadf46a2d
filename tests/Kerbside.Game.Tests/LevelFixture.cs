/*
 * Builds a small level in code and gives tests one way to drive it, whichever mode is chosen. The
 * constructor creates the engine, seeds the preferences, fills an empty scene through Build,
 * activates it and steps two frames, so a test begins with the chosen car already set up. Each
 * mode has its own setup, outcome and collision types, so the fixture holds them as plain
 * Components and reaches their members by type switch or by reflection on public names. Tests act
 * through Do, which enters the engine, and let time pass with Frames or Seconds.
 */
using System.Numerics;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Store;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Gameplay;
using Kerbside.Game.State;

namespace Kerbside.Game.Tests;

/// <summary>
/// A small level of one mode built in code: three courses with their starting points, six cars
/// with a few parts each, the managers, the car's collision component, two barriers, a prompt,
/// a bay and two cones sharing one material. The real content is loaded so the in-level
/// buttons can go home and on to the menu.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    /// <summary>
    /// The length of one engine step; Seconds divides by it, so a second is 60 steps.
    /// </summary>
    public const float Frame = 1f / 60f;
    public const int Courses = 3;
    public const int Cars = 6;
    /// <summary>
    /// Stickers per car; Build gives each car seven spoilers and seven tattoos instead.
    /// </summary>
    public const int Parts = 10;

    /// <summary>
    /// Indexed by course, together with StartHeadings, which are degrees about the vertical axis.
    /// No two entries are alike, so the car's place tells which course was used.
    /// </summary>
    public static readonly Vector3[] StartPositions = [new(1f, 0f, 2f), new(-5f, 0f, 8f), new(12f, 0f, -3f)];
    public static readonly float[] StartHeadings = [0f, 90f, 215f];

    /// <summary>
    /// One instance shared by the cones, the wall and the parked car. A colour written into it
    /// would reach all of them, so a test can tell a change to one object's drawn material from a
    /// change to the shared one.
    /// </summary>
    private readonly Material _coneMaterial = new("Cone", new Rgba(255, 140, 0));

    /// <summary>
    /// When null, the courses get no LevelGoal component at all, rather than one with zero values.
    /// </summary>
    private readonly (float Par, int StarCoins)? _goal;

    private LevelFixture(GameMode mode, Action<PreferenceStore>? seed, PreferenceStore? prefs, (float Par, int StarCoins)? goal)
    {
        Mode = mode;
        _goal = goal;
        Engine = KerbsideGame.CreateEngine(new GameOptions { ContentRoot = MenuWorld.ContentRoot, Prefs = prefs ?? PreferenceStore.InMemory() });
        // The player owns every car here, so a test can drive any; one about ownership takes one back in its seed.
        for (var car = 1; car <= Cars; car++)
        {
            // Written into a store passed in by the caller as well, so a car locked there is
            // unlocked again; only the seed can take it back.
            Engine.Prefs.SetInt(PrefKeys.UnlockKey("Car_" + car.ToString(System.Globalization.CultureInfo.InvariantCulture)), 1);
        }

        // Runs after the unlocks so that it can override them, and before Build, which reads the
        // car number to decide which car gets the collision rules.
        seed?.Invoke(Engine.Prefs);
        // A mode other than Day or Night falls through to the city scene, as it does in Build's
        // own switch.
        var (name, index) = mode switch
        {
            GameMode.Day => (SceneNames.ParkingDay, 1),
            GameMode.Night => (SceneNames.ParkingNight, 2),
            _ => (SceneNames.CityParking, 3),
        };
        Scene = Engine.Scenes.CreateEmpty(name, index);
        // Build comes before Activate so that the managers have their lists, panels and sounds in
        // place before the first frame runs them.
        Build();
        Engine.Scenes.Activate(Scene);

        // The chosen car is shown by the setup in the first frame; its own components start in the next.
        Engine.Step(Frame);
        Engine.Step(Frame);
    }

    public GameMode Mode { get; }

    public EngineContext Engine { get; }

    public Scene Scene { get; }

    public PreferenceStore Prefs => Engine.Prefs;

    /// <summary>
    /// Setup, Outcome and Rules have no shared type to call through here, hence Component. Build
    /// assigns them inside the constructor, so they are set by the time a test sees the fixture.
    /// </summary>
    public Component Setup { get; private set; } = null!;

    public Component Outcome { get; private set; } = null!;

    public Component Rules { get; private set; } = null!;

    /// <summary>
    /// The car picked by the stored number when the level was built, and the one that carries
    /// Rules. Changing the preference afterwards does not move either.
    /// </summary>
    public GameObject Car { get; private set; } = null!;

    public List<GameObject> CarObjects { get; } = new();

    public List<Vehicle> Vehicles { get; } = new();

    public List<Rigidbody> Bodies { get; } = new();

    public List<GameObject> Levels { get; } = new();

    /// <summary>
    /// The outer index is the car and the inner one the part, both from 0: Stickers[2][4] is
    /// Sticker_4 on Car_3. Spoilers and Tattoos are laid out the same way.
    /// </summary>
    public List<List<GameObject>> Stickers { get; } = new();

    public List<List<GameObject>> Spoilers { get; } = new();

    public List<List<GameObject>> Tattoos { get; } = new();

    /// <summary>
    /// One object per car, in car order; only the city setup is given this list.
    /// </summary>
    public List<GameObject> Particles { get; } = new();

    public GameObject CompletePanel { get; private set; } = null!;

    public GameObject FailedPanel { get; private set; } = null!;

    public GameObject PausePanel { get; private set; } = null!;

    public GameObject BeltButton { get; private set; } = null!;

    public GameObject BeltPanel { get; private set; } = null!;

    public Button StartButton { get; private set; } = null!;

    /// <summary>
    /// The icon the start button is built with. The setup receives both sprites, so a test can
    /// compare the button's icon with these instances.
    /// </summary>
    public Sprite Green { get; } = new("play");

    public Sprite Red { get; } = new("pause");

    public Text LevelText { get; private set; } = null!;

    public Text HitCount { get; private set; } = null!;

    public Text TimerText { get; private set; } = null!;

    public Text RewardText { get; private set; } = null!;

    public Text TotalText { get; private set; } = null!;

    public AudioSource HitSound { get; private set; } = null!;

    public AudioSource CoinSound { get; private set; } = null!;

    public GameObject Bay { get; private set; } = null!;

    public GameObject Bay2 { get; private set; } = null!;

    public GameObject Cone { get; private set; } = null!;

    public GameObject OtherCone { get; private set; } = null!;

    public GameObject Wall { get; private set; } = null!;

    public GameObject ParkedCar { get; private set; } = null!;

    /// <summary>
    /// The volumes are plain tagged objects with no collider added here. Enter, Stay and Exit hand
    /// them straight to the rules, so the car need not be anywhere near them.
    /// </summary>
    public GameObject Barrier1Volume { get; private set; } = null!;

    public GameObject Barrier2Volume { get; private set; } = null!;

    public GameObject PromptVolume { get; private set; } = null!;

    public Animator Barrier1 { get; private set; } = null!;

    public Animator Barrier2 { get; private set; } = null!;

    public Animator Prompt { get; private set; } = null!;

    /// <summary>The rewards of the three courses.</summary>
    public List<int> Rewards { get; } = [100, 150, 200];

    /// <summary>Starts the level; with <paramref name="goal"/> every course gets that par and those star coins.</summary>
    public static LevelFixture Start(GameMode mode, Action<PreferenceStore>? seed = null, PreferenceStore? prefs = null, (float Par, int StarCoins)? goal = null) => new(mode, seed, prefs, goal);

    public Material ConeMaterial => _coneMaterial;

    /// <summary>
    /// Matches by the path of the source object, so other sounds played in the level are not
    /// counted.
    /// </summary>
    public int CoinChimes => Engine.Audio.Played.Count(p => p.SourcePath == CoinSound.GameObject.Path);

    public int HitSounds => Engine.Audio.Played.Count(p => p.SourcePath == HitSound.GameObject.Path);

    /// <summary>
    /// Reads the material actually drawn, not the assigned one, so it shows a colour changed on
    /// this object alone. It needs a MeshRenderer, which Build gives only to the objects made by
    /// Obstacle.
    /// </summary>
    public Rgba ColourOf(GameObject gameObject) => gameObject.GetComponent<MeshRenderer>()!.DrawnMaterial!.Color;

    /// <summary>
    /// The three rule types each declare count_1 themselves, so each needs its own arm. A further
    /// mode would need one here and in the switches below, or the property throws.
    /// </summary>
    public int HitsCounted => Rules switch
    {
        CarCollision c => c.count_1,
        CarCollision_Night c => c.count_1,
        CarCollision_CityParking c => c.count_1,
        _ => throw new InvalidOperationException(),
    };

    public bool IsComplete => Outcome switch
    {
        GP_Manager g => g.iscomplete,
        GP_Manager_Night g => g.iscomplete,
        GP_Manager_CityParking g => g.iscomplete,
        _ => throw new InvalidOperationException(),
    };

    public bool IsFailed => Outcome switch
    {
        GP_Manager g => g.isfail,
        GP_Manager_Night g => g.isfail,
        GP_Manager_CityParking g => g.isfail,
        _ => throw new InvalidOperationException(),
    };

    public int StartState => Setup switch
    {
        GameManager g => g.count,
        GameManager_Night g => g.count,
        GameManager_CityParking g => g.count,
        _ => throw new InvalidOperationException(),
    };

    /// <summary>
    /// The outcome's methods are called by name, so a single line serves the three modes; renaming
    /// one in the game compiles but fails here when run.
    /// </summary>
    public void Complete() => Do(() => Call(Outcome, "Complete_Fun"));

    public void Fail() => Do(() => Call(Outcome, "Failed_Fun"));

    public void Pause() => Do(() => Call(Outcome, "Pause_Fun"));

    /// <summary>
    /// GamePlay takes the button's name as an argument, so it cannot go through Call, which passes
    /// none.
    /// </summary>
    public void PanelButton(string name) => Do(() => Outcome.GetType().GetMethod("GamePlay")!.Invoke(Outcome, [name]));

    /// <summary>
    /// The same method name is looked up in whichever mode is running, so this works only where the
    /// outcome type has a public method called that.
    /// </summary>
    public void Next() => Do(() => Call(Outcome, "NextFun_Night"));

    public void StartPress() => Do(() => Call(Setup, "Image_Change"));

    public void BeltPress() => Do(() => Call(Setup, "Belt_Button_Fun"));

    public void ControlPress() => Do(() => Call(Setup, "ChangeCont"));

    /// <summary>A solid contact of the car with <paramref name="other"/>, as the physics reports it.</summary>
    /// <summary>A knock: the car touches the object and parts from it at once.</summary>
    public void Hit(GameObject other) => Do(() =>
    {
        // Enter and exit run back to back with no frame between them, so the contact is already
        // over when the next frame is stepped. Both go directly to the rules component, so no
        // physics contact is needed.
        Rules.RunCollisionEnter(new Collision(other));
        Rules.RunCollisionExit(new Collision(other));
    });

    /// <summary>The car comes into touch with the object and stays there until <see cref="Part"/>.</summary>
    public void Touch(GameObject other) => Do(() => Rules.RunCollisionEnter(new Collision(other)));

    public void Part(GameObject other) => Do(() => Rules.RunCollisionExit(new Collision(other)));

    public void Enter(GameObject volume) => Do(() => Rules.RunTriggerEnter(volume));

    public void Stay(GameObject volume) => Do(() => Rules.RunTriggerStay(volume));

    public void Exit(GameObject volume) => Do(() => Rules.RunTriggerExit(volume));

    /// <summary>Turns the car to a heading off the bay's by <paramref name="degrees"/>.</summary>
    public void Aim(float degrees) => Car.Transform.Rotation = Bay.Transform.Rotation * EulerMath.FromEuler(0f, degrees, 0f);

    /// <summary>
    /// Runs the action inside the engine's scope and leaves it again even if the action throws. It
    /// steps no frame, so an effect that appears during a frame needs a call to Frames afterwards.
    /// </summary>
    public void Do(Action action)
    {
        using (Engine.Enter())
        {
            action();
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Step(Frame);
        }
    }

    /// <summary>
    /// Rounds to whole frames instead of truncating, since the float division can land just under a
    /// whole number and would lose a frame. Half a second gives 30 frames, 0.01 s gives one, and
    /// 0.005 s gives none.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Frame));

    public void Dispose() => Engine.Dispose();

    /// <summary>
    /// Needs a public method without parameters whose name is not overloaded. A missing name ends
    /// in a null reference, and an exception thrown by the method arrives wrapped in a
    /// TargetInvocationException.
    /// </summary>
    private static void Call(Component component, string operation) => component.GetType().GetMethod(operation)!.Invoke(component, null);

    /// <summary>
    /// Creates the objects first, then the mode's managers that refer to them, and last the
    /// collision rules on the chosen car. The lists for courses, starts and cars are filled in
    /// step, so one index fits them together.
    /// </summary>
    private void Build()
    {
        var s = Scene;
        var environment = s.CreateObject("Environment", active: false);
        var courses = s.CreateObject("Levels");
        var starts = new List<GameObject>();
        for (var i = 0; i < Courses; i++)
        {
            // The second course is saved shown, the first hidden: the setup decides.
            Levels.Add(s.CreateObject("Level_" + (i + 1), courses, active: i == 1));
            var start = s.CreateObject("Start_" + (i + 1), Levels[i]);
            start.Transform.Position = StartPositions[i];
            start.Transform.Rotation = EulerMath.FromEuler(0f, StartHeadings[i], 0f);
            starts.Add(start);
            // Each course gets the same par and star coins, so a test need not care which course
            // is chosen.
            if (_goal is { } goal)
            {
                var levelGoal = s.AddComponent<LevelGoal>(Levels[i]);
                levelGoal.ParSeconds = goal.Par;
                levelGoal.StarCoins = goal.StarCoins;
            }
        }

        for (var car = 0; car < Cars; car++)
        {
            var carObject = s.CreateObject("Car_" + (car + 1), active: false);
            // Unplaced cars stand at x = 100 to 105, far from the starting points between -5 and
            // 12, so a car left where it was built is easy to tell from one the setup moved.
            carObject.Transform.Position = new Vector3(100f + car, 0f, 0f);
            CarObjects.Add(carObject);
            Vehicles.Add(s.AddComponent<Vehicle>(carObject));
            Bodies.Add(s.AddComponent<Rigidbody>(carObject));
            // Parts start hidden, so one that is showing after the first frames was turned on by
            // the game's code.
            Stickers.Add(PartList(carObject, "Sticker_", Parts));
            Spoilers.Add(PartList(carObject, "Spoiler_", 7));
            Tattoos.Add(PartList(carObject, "Tatto_", 7));
            Particles.Add(s.CreateObject("Particles", carObject, active: false));
        }

        var managers = s.CreateObject("Managers");
        var canvas = s.CreateObject("Canvas");
        s.AddComponent<Canvas>(canvas);
        LevelText = s.AddComponent<Text>(s.CreateObject("Level_txt", canvas));
        HitCount = s.AddComponent<Text>(s.CreateObject("Hit_Count", canvas));
        TimerText = s.AddComponent<Text>(s.CreateObject("Timer_txt", canvas));
        StartButton = s.AddComponent<Button>(s.CreateObject("Start_btn", canvas));
        StartButton.Icon = Green;
        // Built hidden, like the panels below, so finding one active shows that the game opened
        // it.
        BeltButton = s.CreateObject("Belt_Button", canvas, active: false);
        BeltPanel = s.CreateObject("Belt_Panel", canvas, active: false);
        CompletePanel = s.CreateObject("Complete_Panel", canvas, active: false);
        RewardText = s.AddComponent<Text>(s.CreateObject("Complete_Coin_Txt", CompletePanel));
        TotalText = s.AddComponent<Text>(s.CreateObject("Total_Complete_Coin_Txt", CompletePanel));
        FailedPanel = s.CreateObject("Failed_panel", canvas, active: false);
        PausePanel = s.CreateObject("Pause_Panel", canvas, active: false);
        // Kept as a local because the rules take the object itself, while the Prompt property
        // exposes its animator.
        var promptObject = s.CreateObject("Park_Proper_Txttt", canvas);
        s.AddComponent<Text>(promptObject).Value = "Park here";
        Prompt = s.AddComponent<Animator>(promptObject);
        Prompt.Flag = "Park_P";
        Prompt.Clip = ClipKind.Fade;
        HitSound = s.AddComponent<AudioSource>(s.CreateObject("Hit_Sound", managers));
        CoinSound = s.AddComponent<AudioSource>(s.CreateObject("Coin_Sound", managers));
        // Has no property of its own; Fill picks this local up and passes it to the setup.
        var gearSound = s.AddComponent<AudioSource>(s.CreateObject("Gear_Sound", managers));

        var world = s.CreateObject("World");
        Bay = s.CreateObject("Bay", world, tag: "Finish");
        // Turned by 30° so that facing the bay differs from facing straight ahead. Aim adds to
        // this rotation: Aim(0) leaves the car at 30° and Aim(10) at 40°.
        Bay.Transform.Rotation = EulerMath.FromEuler(0f, 30f, 0f);
        Bay2 = s.CreateObject("Bay_2", world, tag: "Finish_2");
        Bay2.Transform.Rotation = EulerMath.FromEuler(0f, 30f, 0f);
        Cone = Obstacle("Cone", world, "B_Fail");
        OtherCone = Obstacle("Other_Cone", world, "B_Fail");
        // Carries no special tag, unlike the cones with B_Fail and the parked car with Car, so
        // tests can compare how the rules treat each kind of contact.
        Wall = Obstacle("Wall", world, GameObject.Untagged);
        ParkedCar = Obstacle("Parked_Car", world, "Car");
        Barrier1Volume = s.CreateObject("B1_Volume", world, tag: "B1_Trigger");
        Barrier2Volume = s.CreateObject("B2_Volume", world, tag: "B2_Trigger");
        PromptVolume = s.CreateObject("Prompt_Volume", world, tag: "Park_Proper");
        Barrier1 = Barrier("UpDown_Barrier_1", world, "B1_Open");
        Barrier2 = Barrier("UpDown_Barrier_2", world, "B2_Open");

        // Only the fields whose names differ by mode are set directly on the setup; those with the
        // same name in the three setups go through Fill. Setup and outcome sit on the same
        // managers object.
        switch (Mode)
        {
            case GameMode.Day:
                {
                    var setup = s.AddComponent<GameManager>(managers);
                    setup.Carssss = Vehicles;
                    setup.levels = Levels;
                    setup.Startingpoints = starts;
                    Fill(setup);
                    var outcome = s.AddComponent<GP_Manager>(managers);
                    outcome.Complete_Panel = CompletePanel;
                    outcome.Pause_Panel = PausePanel;
                    outcome.Failed_panel = FailedPanel;
                    outcome.Complete_Coin = Rewards;
                    outcome.Complete_Coin_Txt = RewardText;
                    outcome.Total_Complete_Coin_Txt = TotalText;
                    outcome.Coin_Sound = CoinSound;
                    outcome.Timer_text = TimerText;
                    Setup = setup;
                    Outcome = outcome;
                    break;
                }

            case GameMode.Night:
                {
                    var setup = s.AddComponent<GameManager_Night>(managers);
                    setup.Carssss_Night = Vehicles;
                    setup.levels_Night = Levels;
                    setup.Startingpoints_Night = starts;
                    Fill(setup);
                    var outcome = s.AddComponent<GP_Manager_Night>(managers);
                    outcome.Complete_Panel = CompletePanel;
                    outcome.Pause_Panel = PausePanel;
                    outcome.Failed_panel = FailedPanel;
                    outcome.Complete_Coin = Rewards;
                    outcome.Complete_Coin_Txt = RewardText;
                    outcome.Total_Complete_Coin_Txt = TotalText;
                    outcome.Coin_Sound = CoinSound;
                    outcome.Timer_text = TimerText;
                    Setup = setup;
                    Outcome = outcome;
                    break;
                }

            default:
                {
                    var setup = s.AddComponent<GameManager_CityParking>(managers);
                    setup.Carssss_CityParking = Vehicles;
                    setup.levels_CityParking = Levels;
                    setup.Startingpoints_CityParking = starts;
                    // Only the city setup is given the particle objects; in the other modes they
                    // exist but are not handed over.
                    setup.Particless = Particles;
                    Fill(setup);
                    var outcome = s.AddComponent<GP_Manager_CityParking>(managers);
                    outcome.Complete_Panel = CompletePanel;
                    outcome.Pause_Panel = PausePanel;
                    outcome.Failed_panel = FailedPanel;
                    outcome.Complete_Coin = Rewards;
                    outcome.Complete_Coin_Txt = RewardText;
                    outcome.Total_Complete_Coin_Txt = TotalText;
                    outcome.Coin_Sound = CoinSound;
                    outcome.Timer_text = TimerText;
                    Setup = setup;
                    Outcome = outcome;
                    break;
                }
        }

        // Every car carries the collision component; the chosen one is the one shown.
        var carIndex = Engine.Prefs.GetInt(PrefKeys.CarNo);
        // A stored number outside 0 to 5 falls back to the first car: 2 gives Car_3, while 7 or -1
        // gives Car_1. This has to agree with the car the setup shows, or the rules would sit on a
        // hidden one.
        Car = CarObjects[carIndex is >= 0 and < Cars ? carIndex : 0];
        // The component is added to this one car only, so a test that switches cars has to build a
        // new fixture.
        Rules = Mode switch
        {
            GameMode.Day => s.AddComponent<CarCollision>(Car),
            GameMode.Night => s.AddComponent<CarCollision_Night>(Car),
            _ => s.AddComponent<CarCollision_CityParking>(Car),
        };
        // The animator sits on the arm, so the object passed here is the Arm child and not the
        // parent named UpDown_Barrier_1. Field names are looked up as text, and a wrong one throws
        // while the fixture is being built.
        Rules.GetType().GetField("UpDown_Barrier_1")!.SetValue(Rules, Barrier1.GameObject);
        Rules.GetType().GetField("UpDown_Barrier_2")!.SetValue(Rules, Barrier2.GameObject);
        Rules.GetType().GetField("Hit_Count")!.SetValue(Rules, HitCount);
        Rules.GetType().GetField("Hit_Sound")!.SetValue(Rules, HitSound);
        Rules.GetType().GetField("Park_Proper_Txttt")!.SetValue(Rules, promptObject);

        // Sets the fields that the three setups name alike, by reflection because they share no
        // type here. It uses the locals environment and gearSound, so both must be created before
        // the switch calls it.
        void Fill(Component setup)
        {
            var type = setup.GetType();
            // Sticker fields are numbered with digits, spoiler and tattoo fields with words: car 0
            // fills Car_Sticker_Array_1_GP, Car_Spoiler_Array_One and Car_Tatto_Array_One. The
            // array needs at least as many words as there are cars.
            string[] numbers = ["One", "Two", "Three", "Four", "Five", "Six"];
            for (var car = 0; car < Cars; car++)
            {
                type.GetField($"Car_Sticker_Array_{car + 1}_GP")!.SetValue(setup, Stickers[car]);
                type.GetField($"Car_Spoiler_Array_{numbers[car]}")!.SetValue(setup, Spoilers[car]);
                type.GetField($"Car_Tatto_Array_{numbers[car]}")!.SetValue(setup, Tattoos[car]);
            }

            type.GetField("Level_txt")!.SetValue(setup, LevelText);
            type.GetField("Gear_Sound")!.SetValue(setup, gearSound);
            type.GetField("Green_S")!.SetValue(setup, Green);
            type.GetField("Red_S")!.SetValue(setup, Red);
            type.GetField("Start_btn")!.SetValue(setup, StartButton);
            type.GetField("Enviromentttttt")!.SetValue(setup, environment);
            type.GetField("Belt_Button")!.SetValue(setup, BeltButton);
            type.GetField("Belt_Panel")!.SetValue(setup, BeltPanel);
        }
    }

    /// <summary>
    /// Part names count from 0, so a part's number is also its place in the list, whereas cars and
    /// courses are named from 1.
    /// </summary>
    private List<GameObject> PartList(GameObject car, string prefix, int count)
    {
        var list = new List<GameObject>();
        for (var i = 0; i < count; i++)
        {
            list.Add(Scene.CreateObject(prefix + i, car, active: false));
        }

        return list;
    }

    private GameObject Obstacle(string name, GameObject parent, string tag)
    {
        var obstacle = Scene.CreateObject(name, parent, tag: tag);
        // Assigns the shared instance instead of a copy, which is what lets a test check that
        // recolouring one obstacle leaves the others alone.
        Scene.AddComponent<MeshRenderer>(obstacle).Material = _coneMaterial;
        return obstacle;
    }

    /// <summary>
    /// Returns the animator on the arm, not the parent object, so callers reach the arm through its
    /// GameObject. The flag is the name that ties this animator to its own barrier.
    /// </summary>
    private Animator Barrier(string name, GameObject parent, string flag)
    {
        var barrier = Scene.CreateObject(name, parent);
        var arm = Scene.CreateObject("Arm", barrier);
        var animator = Scene.AddComponent<Animator>(arm);
        animator.Flag = flag;
        animator.OnRotation = new Vector3(0f, 0f, 80f);
        // Made beside the arm, not under it, so it does not turn along when the arm rotates to 80°
        // about z.
        animator.Blocker = Scene.CreateObject("Blocker", barrier);
        return animator;
    }
}
