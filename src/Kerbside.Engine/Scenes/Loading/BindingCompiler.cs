/*
 * Turns the list of calls written for a UI event into a UiEvent holding one Binding per entry.
 * ReadEvent walks the list and ReadBinding checks one entry, finds its target object and tries
 * that object's components in turn. ReadArgument settles the argument's C# type from the way it is
 * written, and MakeCall uses that type to look up a method through ComponentMembers and wrap it as
 * an Action<float>. Reflection is done here, so firing the event runs a ready delegate. Any
 * mistake leaves as a FieldValueException.
 */
using System.Globalization;
using System.Reflection;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// Compiles a UI event written in a scene ("this button calls MM_Manager.MainMenu_Fun with
/// "Play"") into delegates once, at load, so pressing the button is a plain call.
/// </summary>
internal sealed class BindingCompiler(ObjectPaths paths)
{
    /// <summary>
    /// An empty list gives an event with no calls, while null or a single call outside a list is
    /// refused.
    /// </summary>
    public UiEvent ReadEvent(ContentNode value, in FieldContext context)
    {
        if (value.Kind != NodeKind.Array)
        {
            throw FieldValues.Wrong("a list of calls [{\"target\": \"Managers\", \"call\": \"MM_Manager.MainMenu_Fun\", \"arg\": \"Play\"}]", value);
        }

        var uiEvent = new UiEvent();
        var index = 0;
        foreach (var item in value.Items)
        {
            try
            {
                uiEvent.Add(ReadBinding(item, context));
            }
            catch (FieldValueException e)
            {
                // The index counts from zero, so a mistake in the second entry reads "call 1: …".
                // One bad entry drops the whole event, including the calls already added.
                throw new FieldValueException($"call {index}: {e.Message}");
            }

            index++;
        }

        return uiEvent;
    }

    private Binding ReadBinding(ContentNode item, in FieldContext context)
    {
        if (item.Kind != NodeKind.Object
            || !item.TryGet("target", out var targetPath) || targetPath.Kind != NodeKind.String
            || !item.TryGet("call", out var callName) || callName.Kind != NodeKind.String)
        {
            throw new FieldValueException("a call names its \"target\" object and the \"call\" to make");
        }

        // Unknown keys are refused because a misspelt "arg" would otherwise pass as a call without
        // an argument and could bind to a different method.
        foreach (var property in item.Properties)
        {
            if (property.Name is not ("target" or "call" or "arg"))
            {
                throw new FieldValueException($"unknown key '{property.Name}'; a call has target, call and arg");
            }
        }

        var target = paths.Resolve(targetPath.GetString()!, context)
            ?? throw new FieldValueException($"no object at '{targetPath.GetString()}'");
        var call = callName.GetString()!;
        string? componentName = null;
        var operation = call;
        // The split is at the last dot: "MM_Manager.MainMenu_Fun" gives component "MM_Manager" and
        // operation "MainMenu_Fun". Without a dot the whole text is the operation, and any
        // component of the target may supply it.
        var dot = call.LastIndexOf('.');
        if (dot > 0)
        {
            componentName = call[..dot];
            operation = call[(dot + 1)..];
        }

        var hasArg = item.TryGet("arg", out var arg);
        var (argType, argValue, argText) = hasArg ? ReadArgument(arg!) : (null, null, "");
        foreach (var component in target.Components)
        {
            // This compares the simple name of the component's own class, so naming a base class
            // does not match.
            if (componentName is not null && component.GetType().Name != componentName)
            {
                continue;
            }

            // Null means this component has no fitting method, so the search goes on; the first
            // component that fits wins.
            var made = MakeCall(component, operation, argType, argValue);
            if (made is not null)
            {
                return new Binding(component, operation, argText, made);
            }
        }

        var what = argType is null ? "without an argument" : "taking " + Describe(argType);
        var on = componentName ?? "any component";
        throw new FieldValueException($"{on} on '{target.Path}' has no public operation '{operation}' {what}");
    }

    private static (Type? Type, object? Value, string Text) ReadArgument(ContentNode arg)
    {
        if (arg.Kind == NodeKind.String)
        {
            return (typeof(string), arg.GetString(), "\"" + arg.GetString() + "\"");
        }

        // Whole numbers are tried before fractions because 5 would also read as a float. So 5
        // becomes an int and 2.5 a float.
        if (arg.TryGetInt32(out var i))
        {
            return (typeof(int), i, i.ToString(CultureInfo.InvariantCulture));
        }

        if (arg.TryGetSingle(out var f) && float.IsFinite(f))
        {
            return (typeof(float), f, f.ToString(CultureInfo.InvariantCulture));
        }

        if (arg.IsBool)
        {
            return (typeof(bool), arg.GetBool(), arg.GetBool() ? "true" : "false");
        }

        throw new FieldValueException("an argument is a text, a number or true/false");
    }

    private static string Describe(Type type) => type == typeof(string) ? "a text" : type == typeof(int) ? "a whole number" : type == typeof(float) ? "a number" : "true or false";

    private static Action<float>? MakeCall(Component component, string operation, Type? argType, object? argValue)
    {
        var members = ComponentMembers.Of(component.GetType());
        if (argType is null)
        {
            // A method without a parameter is preferred; the control's value is then ignored. The
            // one taking a float is looked up when there is no such method.
            var plain = members.Operation(operation, null);
            if (plain is not null)
            {
                var action = plain.CreateDelegate<Action>(component);
                return _ => action();
            }

            // An operation taking a number gets the control's value, as a slider passes it.
            return members.Operation(operation, typeof(float))?.CreateDelegate<Action<float>>(component);
        }

        var method = members.Operation(operation, argType);
        if (method is null && argType == typeof(int))
        {
            // A whole number also suits an operation that takes any number.
            method = members.Operation(operation, typeof(float));
            // The type and value change along with the method, because the branches below choose
            // the delegate and the unboxing cast by argType. With 3 written and a method taking a
            // float, the call passes 3f; a boxed int cast straight to float would throw.
            argType = typeof(float);
            argValue = Convert.ToSingle(argValue, CultureInfo.InvariantCulture);
        }

        if (method is null)
        {
            return null;
        }

        // The delegate type has to match the method's parameter, hence a branch for each type. The
        // argument is unboxed once here and captured, and the control's value is ignored.
        if (argType == typeof(string))
        {
            var call = method.CreateDelegate<Action<string?>>(component);
            var text = (string?)argValue;
            return _ => call(text);
        }

        if (argType == typeof(int))
        {
            var call = method.CreateDelegate<Action<int>>(component);
            var number = (int)argValue!;
            return _ => call(number);
        }

        if (argType == typeof(float))
        {
            var call = method.CreateDelegate<Action<float>>(component);
            var number = (float)argValue!;
            return _ => call(number);
        }

        // ReadArgument yields string, int, float or bool, so what reaches this point is a bool.
        var flagCall = method.CreateDelegate<Action<bool>>(component);
        var flag = (bool)argValue!;
        return _ => flagCall(flag);
    }
}
