namespace Kerbside.Engine.Core;

/// <summary>
/// One object of a scene: a name, a tag, an active flag, a transform, children and components.
/// Objects are made by the scene loader only; the game never creates scene data in code.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf;

    // Names and parents never change once the loader has built the tree, so the path is made once:
    // a sound played on a knock records it without building a string each time.
    private string? _path;

    internal GameObject(Scene scene, string name, string tag, bool activeSelf)
    {
        Scene = scene;
        Name = name;
        Tag = tag;
        _activeSelf = activeSelf;
        Transform = new Transform(this);
    }

    public string Name { get; }

    public string Tag { get; }

    public Scene Scene { get; }

    public EngineContext Engine => Scene.Engine;

    public Transform Transform { get; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;

    /// <summary>The children as the list itself, to walk without an enumerator.</summary>
    internal List<GameObject> ChildList => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The first child in scene order, or null when the object has none.</summary>
    public GameObject? FirstChild => _children.Count > 0 ? _children[0] : null;

    /// <summary>The object's own active flag, whatever its parents say.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active: the object is shown and its components run.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>False once the scene that held the object has been unloaded.</summary>
    public bool IsAlive => !Scene.IsUnloaded;

    /// <summary>Slash-joined names from the scene root, as scene files and error messages write it.</summary>
    public string Path => _path ??= Parent is null ? Name : Parent.Path + "/" + Name;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActive();
    }

    public T? GetComponent<T>()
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

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>The first descendant (depth first, in scene order) with the given name.</summary>
    public GameObject? FindDescendant(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }

            var deeper = child.FindDescendant(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }

    public override string ToString() => Path;

    internal void AddChild(GameObject child)
    {
        child.Parent = this;
        if (child.Transform.BodiesBelow > 0)
        {
            Transform.CountBodies(child.Transform.BodiesBelow);
        }

        child.Transform.MarkChanged();
        child._path = null;
        _children.Add(child);
    }

    internal void AddComponent(Component component) => _components.Add(component);

    /// <summary>
    /// Recomputes the shown state of this object and its subtree after an active flag changed,
    /// and tells components about it: created on the first showing, then shown or hidden.
    /// </summary>
    internal void RefreshActive()
    {
        var shouldBeActive = _activeSelf && (Parent is null || Parent.ActiveInHierarchy);
        if (shouldBeActive == ActiveInHierarchy || Scene.IsUnloaded)
        {
            return;
        }

        ActiveInHierarchy = shouldBeActive;
        Scene.NoteActivityChanged();
        if (!Scene.IsAwake)
        {
            // The loader brings the scene to life in one pass once every field is set.
            foreach (var child in _children)
            {
                child.RefreshActive();
            }

            return;
        }

        if (shouldBeActive)
        {
            foreach (var component in _components)
            {
                component.EnsureCreated();
                if (component.Enabled)
                {
                    component.NotifyShown();
                }
            }

            foreach (var child in _children)
            {
                child.RefreshActive();
            }
        }
        else
        {
            foreach (var child in _children)
            {
                child.RefreshActive();
            }

            foreach (var component in _components)
            {
                if (component.Enabled)
                {
                    component.NotifyHidden();
                }
            }
        }
    }
}
