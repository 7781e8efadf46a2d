namespace Kerbside.Engine.Vehicles.Autopilot;

/// <summary>How the planner searches: step sizes, what it prefers, and how much clearance it keeps.</summary>
public sealed record PlannerSettings
{
    /// <summary>Clearances tried in turn round the car's body: wide first, tighter only when a wide one finds no way.</summary>
    public IReadOnlyList<float> Margins { get; init; } = [0.3f, 0.18f, 0.08f];

    /// <summary>Share of the steering lock the plan uses, leaving the rest for the follower's corrections.</summary>
    public float SteerShare { get; init; } = 0.8f;

    /// <summary>The speed the plan is driven at, m/s: the lock is planned as it is at this speed.</summary>
    public float PlanSpeed { get; init; } = 2.2f;

    /// <summary>Steering settings tried at every step, as shares of the planned lock.</summary>
    public IReadOnlyList<float> SteerSteps { get; init; } = [-1f, -0.5f, 0f, 0.5f, 1f];

    /// <summary>Distance rolled per search step, metres.</summary>
    public float StepLength { get; init; } = 0.8f;

    /// <summary>Spacing of the collision checks along a step, metres.</summary>
    public float CheckSpacing { get; init; } = 0.2f;

    public float CellSize { get; init; } = 0.4f;

    public int HeadingCells { get; init; } = 72;

    /// <summary>Reversing costs this much more per metre than driving forward.</summary>
    public float ReverseCost { get; init; } = 1.4f;

    /// <summary>Cost of stopping to change gear, in metres of driving.</summary>
    public float GearChangeCost { get; init; } = 5f;

    public float SteerCost { get; init; } = 0.15f;

    public float SteerChangeCost { get; init; } = 0.3f;

    public float HeuristicWeight { get; init; } = 2f;

    /// <summary>Lengths of the straight run into the bay, longest first: the longer, the surer the heading at entry.</summary>
    public IReadOnlyList<float> Approaches { get; init; } = [4f, 3f, 2f, 1.2f, 0.6f];

    /// <summary>
    /// Shares of the bay's heading limit a planned entry may use, tried in turn: the rest is the follower's
    /// allowance for being a little off the plan as it touches the bay.
    /// </summary>
    public IReadOnlyList<float> EntryShares { get; init; } = [0.3f, 0.65f];

    /// <summary>Cost, in metres of driving, of a way in on a turn at the planned limit (less the straighter it comes in).</summary>
    public float EntryCost { get; init; } = 10f;

    /// <summary>A run in this short or shorter is kept beside the longest clear one.</summary>
    public float ShortApproach { get; init; } = 2f;

    /// <summary>What the short run in costs over the long one, in metres of driving.</summary>
    public float ShortApproachCost { get; init; } = 4f;

    /// <summary>How far a plan carries on past its first touch of the bay, metres.</summary>
    public float RollOn { get; init; } = 1f;

    /// <summary>Steps the search carries on for after its first way in, looking for a cheaper one.</summary>
    public int SettleExpansions { get; init; } = 3000;

    /// <summary>Searches give up after this many steps.</summary>
    public int MaxExpansions { get; init; } = 160_000;

    /// <summary>All the searches of one plan together give up after this many steps.</summary>
    public int TotalExpansions { get; init; } = 400_000;

    /// <summary>Open ground kept round the course, metres.</summary>
    public float Border { get; init; } = 6f;

    /// <summary>
    /// How far past the car and the bay obstacles widen the map, metres: more than any lot spans,
    /// so a level's map is its whole lot, and obstacles beyond (a wall a kilometre long) cost nothing.
    /// </summary>
    public float AreaMargin { get; init; } = 100f;

    /// <summary>The most ground cells the planner maps (about 5 MB); a wider area is no path within the budget.</summary>
    public int MaxGridCells { get; init; } = 1_000_000;

    /// <summary>The fastest the car is taken to drive when judging whether a drive fits the time given, m/s (twice the planned speed).</summary>
    public float FastestSpeed { get; init; } = 4.4f;
}
