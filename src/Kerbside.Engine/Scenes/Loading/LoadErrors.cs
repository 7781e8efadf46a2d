namespace Kerbside.Engine.Scenes;

/// <summary>
/// Every problem found while loading one scene, so a file is refused once with all its mistakes
/// rather than one at a time.
/// </summary>
internal sealed class LoadErrors
{
    /// <summary>Past this many the rest are mostly echoes of the first ones.</summary>
    public const int Cap = 50;

    private readonly List<SceneLoadException> _errors = new();

    public int Count => _errors.Count;

    public IReadOnlyList<SceneLoadException> All => _errors;

    public void Add(string file, int? line, string? objectPath, string? field, string problem)
    {
        if (_errors.Count < Cap)
        {
            _errors.Add(new SceneLoadException(file, line, objectPath, field, problem));
        }
    }

    public void Add(SceneLoadException error)
    {
        if (_errors.Count < Cap)
        {
            _errors.Add(error);
        }
    }

    /// <summary>Throws one exception carrying every problem, the first one's place at its head.</summary>
    public void ThrowIfAny()
    {
        if (_errors.Count == 0)
        {
            return;
        }

        var first = _errors[0];
        if (_errors.Count == 1)
        {
            throw first;
        }

        var rest = new List<string>(_errors.Count - 1);
        for (var i = 1; i < _errors.Count; i++)
        {
            rest.Add(_errors[i].Message);
        }

        throw new SceneLoadException(first, rest);
    }
}
