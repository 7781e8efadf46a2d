using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Engine.Scripting;

/// <summary>'camera NAME' and 'print view': the driving camera a script or a player at the console asks for and sees; 'bind' and 'print bindings': the keys of the driving actions.</summary>
internal static class CameraCommands
{
    public static string? CheckCamera(string[] args) =>
        CameraViews.TryParse(args[0], out _) ? null : $"'{args[0]}' is not a camera: {CameraViews.List}";

    public static CommandOutcome Camera(CommandContext context, string[] args)
    {
        CameraViews.TryParse(args[0], out var view);
        CameraViews.Choose(context.Engine.Settings, view);
        return CommandOutcome.Done;
    }

    /// <summary>The view the window draws through: the main camera's rig says (rear while it looks back), else the chosen view.</summary>
    public static CommandOutcome PrintView(CommandContext context, string[] args)
    {
        context.Print("view: " + ViewName(context.Engine));
        return CommandOutcome.Done;
    }

    public static string ViewName(Core.EngineContext engine)
    {
        var scene = engine.Scenes.ActiveScene;
        var camera = scene is null ? null : Rendering.Camera.FindMain(scene);
        var rig = camera?.GameObject.GetComponent<CameraRig>();
        return rig is not null && rig.IsActiveAndEnabled ? rig.ViewName : CameraViews.NameOf(engine.Settings.CameraView);
    }

    public static string? CheckBind(string[] args)
    {
        if (ControlBindings.IndexOf(args[0]) < 0)
        {
            return $"'{args[0]}' is not an action; the actions are {string.Join(", ", ControlBindings.Actions)}";
        }

        return ControlBindings.Canonical(args[1]) is null
            ? $"'{args[1]}' is not a key or gamepad button; keys are {string.Join(" ", ControlBindings.KeyNames)}, buttons {string.Join(" ", ControlBindings.PadNames)}"
            : null;
    }

    /// <summary>Binds the key (or gamepad button) to the action, as the controls panel does, and keeps it in settings.json.</summary>
    public static CommandOutcome Bind(CommandContext context, string[] args)
    {
        var settings = context.Engine.Settings;
        settings.Bindings.Bind(ControlBindings.IndexOf(args[0]), args[1]);
        settings.Save();
        return CommandOutcome.Done;
    }

    public static CommandOutcome PrintBindings(CommandContext context, string[] args)
    {
        var bindings = context.Engine.Settings.Bindings;
        for (var i = 0; i < ControlBindings.Actions.Length; i++)
        {
            foreach (var name in bindings.All(i))
            {
                context.Print(ControlBindings.Actions[i] + " " + name);
            }
        }

        return CommandOutcome.Done;
    }
}
