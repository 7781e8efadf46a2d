namespace Kerbside.Engine.Core;

/// <summary>A loaded scene: its object trees and, flattened in scene order, every object and component.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private GameObject[] _objects = [];
    private Component[] _components = [];
    private Component[] _updaters = [];
    private Component[] _fixedUpdaters = [];
    private Component[] _lateUpdaters = [];
    private readonly List<Component> _waitingStart = new();
    private bool _startingWaiting;

    // Grows whenever an object or component is switched on or off; the start pass has nothing new
    // to find while it holds still.
    private long _activityChanges;
    private long _activityAtLastStart = -1;

    internal Scene(EngineContext engine, string name, int buildIndex, string filePath)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
        FilePath = filePath;
    }

    public EngineContext Engine { get; }

    public string Name { get; }

    public int BuildIndex { get; }

    public string FilePath { get; }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Every object, depth first in the order of the scene file.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Every component, in the order of the objects and then of each object's list.</summary>
    internal Component[] ComponentsInOrder => _components;

    public IReadOnlyList<Component> Components => _components;

    // Where each object and component was written, kept only for a content check.
    internal Dictionary<object, (string File, int Line)>? Sources { get; set; }

    /// <summary>The file and line that wrote an object or component; false unless the scene was read for a content check.</summary>
    public bool TryGetSource(object objectOrComponent, out string file, out int line)
    {
        if (Sources is not null && Sources.TryGetValue(objectOrComponent, out var source))
        {
            (file, line) = source;
            return true;
        }

        file = FilePath;
        line = 0;
        return false;
    }

    /// <summary>
    /// Starts, in scene order, every component that is active and enabled and not yet started.
    /// Only those still waiting are looked at: a frame does not walk the whole scene for it.
    /// </summary>
    internal void StartWaiting()
    {
        // A Start that runs frames of its own leaves the waiting list to this pass.
        if (_startingWaiting || _activityChanges == _activityAtLastStart || _waitingStart.Count == 0)
        {
            return;
        }

        _activityAtLastStart = _activityChanges;
        _startingWaiting = true;
        try
        {
            StartWaitingInOrder();
        }
        finally
        {
            _startingWaiting = false;
        }
    }

    internal void NoteActivityChanged() => _activityChanges++;

    /// <summary>Grows whenever an object is shown or hidden or a component switched on or off.</summary>
    internal long ActivityChanges => _activityChanges;

    private void StartWaitingInOrder()
    {
        var kept = 0;
        var count = _waitingStart.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _waitingStart[i];
            if (!component.IsStarted && component.IsActiveAndEnabled)
            {
                component.EnsureStarted();
            }

            if (!component.IsStarted)
            {
                if (kept != i)
                {
                    _waitingStart[kept] = component;
                }

                kept++;
            }
        }

        _waitingStart.RemoveRange(kept, count - kept);
    }

    /// <summary>The components that have an Update of their own, in scene order: the frame skips the rest.</summary>
    internal Component[] Updaters => _updaters;

    /// <summary>Of the updaters, those shown when last listed (again after anything is shown or hidden).</summary>
    internal ShownSteps ShownUpdaters { get; } = new();

    internal ShownSteps ShownFixedUpdaters { get; } = new();

    internal ShownSteps ShownLateUpdaters { get; } = new();

    /// <summary>The components that have a FixedUpdate of their own, in scene order.</summary>
    internal Component[] FixedUpdaters => _fixedUpdaters;

    /// <summary>The components that have a LateUpdate of their own, in scene order.</summary>
    internal Component[] LateUpdaters => _lateUpdaters;

    /// <summary>True once the loader has finished and the components came to life.</summary>
    public bool IsAwake { get; private set; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Creates an object; only the loader and test fixtures build scenes.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null, string tag = GameObject.Untagged, bool active = true)
    {
        var gameObject = new GameObject(this, name, tag, active);
        if (parent is null)
        {
            _roots.Add(gameObject);
        }
        else
        {
            parent.AddChild(gameObject);
        }

        return gameObject;
    }

    public T AddComponent<T>(GameObject gameObject)
        where T : Component, new() => (T)AddComponent(gameObject, new T());

    public Component AddComponent(GameObject gameObject, Component component)
    {
        if (IsAwake)
        {
            throw new InvalidOperationException("components are added while a scene is being built, not after");
        }

        component.GameObject = gameObject;
        gameObject.AddComponent(component);
        return component;
    }

    /// <summary>
    /// Finds an object by a name, or names joined by '/' where each is a descendant of the one
    /// before: the first object in scene order that matches counts.
    /// </summary>
    public GameObject? Find(string path)
    {
        foreach (var match in FindAll(path))
        {
            return match;
        }

        return null;
    }

    /// <summary>Every object that matches a name or '/'-joined path, in scene order.</summary>
    public IEnumerable<GameObject> FindAll(string path)
    {
        var parts = path.Split('/');
        foreach (var part in parts)
        {
            if (part.Length == 0)
            {
                yield break;
            }
        }

        foreach (var gameObject in _objects.Length > 0 ? (IReadOnlyList<GameObject>)_objects : Flatten())
        {
            if (gameObject.Name == parts[^1] && AncestorsMatch(gameObject, parts, parts.Length - 2))
            {
                yield return gameObject;
            }
        }
    }

    private static bool AncestorsMatch(GameObject gameObject, string[] parts, int index)
    {
        var ancestor = gameObject.Parent;
        while (index >= 0)
        {
            while (ancestor is not null && ancestor.Name != parts[index])
            {
                ancestor = ancestor.Parent;
            }

            if (ancestor is null)
            {
                return false;
            }

            ancestor = ancestor.Parent;
            index--;
        }

        return true;
    }

    /// <summary>The first object in scene order with the given name.</summary>
    public GameObject? FindFirst(string name)
    {
        foreach (var gameObject in _objects.Length > 0 ? (IReadOnlyList<GameObject>)_objects : Flatten())
        {
            if (gameObject.Name == name)
            {
                return gameObject;
            }
        }

        return null;
    }

    /// <summary>An object by its exact path from the root, as a scene file refers to it.</summary>
    public GameObject? FindExact(string path)
    {
        var parts = path.Split('/');
        IReadOnlyList<GameObject> level = _roots;
        GameObject? current = null;
        foreach (var part in parts)
        {
            current = null;
            foreach (var candidate in level)
            {
                if (candidate.Name == part)
                {
                    current = candidate;
                    break;
                }
            }

            if (current is null)
            {
                return null;
            }

            level = current.Children;
        }

        return current;
    }

    public T? FindComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Freezes the object lists and brings the scene to life: created, then shown, in scene order.</summary>
    internal void Awake()
    {
        _objects = Flatten().ToArray();
        var components = new List<Component>();
        foreach (var gameObject in _objects)
        {
            components.AddRange(gameObject.Components);
        }

        _components = components.ToArray();
        var updaters = new List<Component>();
        var fixedUpdaters = new List<Component>();
        var lateUpdaters = new List<Component>();
        foreach (var component in _components)
        {
            var steps = component.LifecycleSteps;
            if (steps.HasUpdate)
            {
                updaters.Add(component);
            }

            if (steps.HasFixedUpdate)
            {
                fixedUpdaters.Add(component);
            }

            if (steps.HasLateUpdate)
            {
                lateUpdaters.Add(component);
            }
        }

        _waitingStart.Clear();
        _waitingStart.AddRange(_components);
        _activityChanges++;
        _updaters = updaters.ToArray();
        _fixedUpdaters = fixedUpdaters.ToArray();
        _lateUpdaters = lateUpdaters.ToArray();
        foreach (var root in _roots)
        {
            root.RefreshActive();
        }

        IsAwake = true;

        // Like objects made at run time: each component is created and then shown before the next.
        foreach (var gameObject in _objects)
        {
            foreach (var component in gameObject.Components)
            {
                if (IsUnloaded || !gameObject.ActiveInHierarchy)
                {
                    break;
                }

                component.EnsureCreated();
                if (component.Enabled && gameObject.ActiveInHierarchy)
                {
                    component.NotifyShown();
                }
            }
        }
    }

    internal void Unload()
    {
        if (IsUnloaded)
        {
            return;
        }

        foreach (var component in _components)
        {
            if (component.IsShown)
            {
                component.NotifyHidden();
            }
        }

        IsUnloaded = true;
    }

    private List<GameObject> Flatten()
    {
        var all = new List<GameObject>();
        foreach (var root in _roots)
        {
            AddTree(root, all);
        }

        return all;
    }

    private static void AddTree(GameObject gameObject, List<GameObject> all)
    {
        all.Add(gameObject);
        foreach (var child in gameObject.Children)
        {
            AddTree(child, all);
        }
    }
}

/// <summary>
/// The places, in a scene's list of components with one per-frame step, of those shown when the
/// list was last made: most of a level's are hidden (other courses' cars and checkpoints), and a
/// frame need not look at them while nothing has been shown or hidden since.
/// </summary>
internal sealed class ShownSteps
{
    private int[] _places = [];
    private Component[]? _from;
    private long _at = -1;

    public int Count { get; private set; }

    public int this[int index] => _places[index];

    /// <summary>Makes the list again when the scene's showing changed or its list of components did.</summary>
    public void Refresh(Component[] all, long activity)
    {
        if (ReferenceEquals(all, _from) && activity == _at)
        {
            return;
        }

        _from = all;
        _at = activity;
        if (_places.Length < all.Length)
        {
            _places = new int[all.Length];
        }

        Count = 0;
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i].IsActiveAndEnabled)
            {
                _places[Count++] = i;
            }
        }
    }
}
