/*
 * Passes the engine's callbacks on the car to a CarRules set up for day mode, which keeps the hit,
 * barrier and bay state, and turns its win and loss callbacks into calls on GP_Manager. Hits count
 * only after Start has handed over the scene's objects.
 */
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Gameplay;

/// <summary>Day parking's rules on the car: hits and their flash, the barriers, the parking prompt and the aligned finish.</summary>
[OnePerObject]
public sealed class CarCollision : Component
{
    public GameObject? UpDown_Barrier_1;
    public GameObject? UpDown_Barrier_2;
    public Text? Hit_Count;
    public AudioSource? Hit_Sound;
    public GameObject? Park_Proper_Txttt;

    private readonly CarRules _rules;

    /// <summary>
    /// Built here because a field initializer cannot pass this or instance methods; null means no
    /// finish effect.
    /// </summary>
    public CarCollision() => _rules = new CarRules(this, State.GameModes.Day, Complete, Fail, null);

    /// <summary>Hits counted this visit.</summary>
    public int count_1 => _rules.Count;

    /// <summary>True while hits count; false once the failure has been reported.</summary>
    public bool isok => _rules.Counting;

    protected override void Start() => _rules.Start(new CarRulesScene(UpDown_Barrier_1, UpDown_Barrier_2, Hit_Count, Hit_Sound, Park_Proper_Txttt));

    protected override void Update() => _rules.Update();

    /// <summary>
    /// Hit is an iterator: without StartRoutine its body would not run and no hit would count.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision) => StartRoutine(_rules.Hit(collision));

    /// <summary>
    /// Lowers the obstacle's touching pairs; at zero, a later bump can count as new.
    /// </summary>
    protected override void OnCollisionExit(Collision collision) => _rules.Parted(collision);

    protected override void OnTriggerStay(GameObject other) => _rules.Stay(other);

    protected override void OnTriggerExit(GameObject other) => _rules.Exit(other);

    protected override void OnTriggerEnter(GameObject other) => _rules.Enter(other);

    private void Complete()
    {
        var manager = GP_Manager._instance;
        if (manager.IsLive())
        {
            manager.Complete_Fun();
        }
        else
        {
            Engine.Log.Game("level: the car parked, but the scene has no GP_Manager to tell");
        }
    }

    /// <summary>
    /// Reached after a hit's flash, with Counting already false and the summary stored.
    /// </summary>
    private void Fail()
    {
        var manager = GP_Manager._instance;
        if (manager.IsLive())
        {
            manager.Failed_Fun();
        }
        else
        {
            Engine.Log.Game("level: three hits, but the scene has no GP_Manager to tell");
        }
    }
}
