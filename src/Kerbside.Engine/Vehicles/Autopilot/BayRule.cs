using Kerbside.Engine.Core;

namespace Kerbside.Engine.Vehicles.Autopilot;

/// <summary>
/// What the game counts as a parking bay, told to the autopilot: a shown object carrying one of
/// these tags (the first tag's before the next's), and the heading limit to park within when a
/// script names none. The engine itself knows no bays.
/// </summary>
public sealed class BayRule
{
    private readonly string[] _tags;
    private readonly Func<float> _headingLimitDegrees;

    public BayRule(IReadOnlyList<string> tags, Func<float> headingLimitDegrees)
    {
        ArgumentNullException.ThrowIfNull(tags);
        ArgumentNullException.ThrowIfNull(headingLimitDegrees);
        if (tags.Count == 0)
        {
            throw new ArgumentException("a bay needs at least one tag", nameof(tags));
        }

        _tags = [.. tags];
        _headingLimitDegrees = headingLimitDegrees;
        Description = "shown bay tagged " + string.Join(" or ", _tags.Select(t => $"\"{t}\""));
    }

    public IReadOnlyList<string> Tags => _tags;

    /// <summary>The heading limit to plan for now (the running level's), in degrees.</summary>
    public float HeadingLimitDegrees => _headingLimitDegrees();

    /// <summary>What a bay is, in words ("shown bay tagged …"), for a message that found none.</summary>
    public string Description { get; }

    /// <summary>The first shown object of the first tag that has one, or null.</summary>
    public GameObject? FindBay(Scene? scene)
    {
        if (scene is null)
        {
            return null;
        }

        foreach (var tag in _tags)
        {
            foreach (var candidate in scene.Objects)
            {
                if (candidate.Tag == tag && candidate.ActiveInHierarchy)
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}
