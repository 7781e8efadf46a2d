using Kerbside.Engine.Core;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// A list of bindings of a UI control to components' public operations, set in the scene file
/// ("this button calls MM_Manager.MainMenu_Fun with "Play"") and resolved into delegates at load.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Binding> _bindings = new();

    public IReadOnlyList<Binding> Bindings => _bindings;

    public void Add(Binding binding) => _bindings.Add(binding);

    /// <summary>Calls every binding in order, passing <paramref name="value"/> to those that take the control's value.</summary>
    public void Invoke(float value = 0f)
    {
        // A binding may load another scene or hide the control: the list itself never changes.
        foreach (var binding in _bindings)
        {
            binding.Invoke(value);
        }
    }
}

/// <summary>One resolved call: a component's operation with a fixed argument, none, or the control's value.</summary>
public sealed class Binding
{
    private readonly Action<float> _call;

    public Binding(Component target, string operation, string argumentText, Action<float> call)
    {
        Target = target;
        Operation = operation;
        ArgumentText = argumentText;
        _call = call;
    }

    public Component Target { get; }

    public string Operation { get; }

    /// <summary>The fixed argument as written in the scene, for messages and the console.</summary>
    public string ArgumentText { get; }

    public void Invoke(float value)
    {
        // A control left over from an unloaded scene does nothing.
        if (Target.IsAlive)
        {
            _call(value);
        }
    }

    public override string ToString() => $"{Target.GetType().Name}.{Operation}({ArgumentText})";
}
