using Kerbside.Engine.Vehicles;

namespace Kerbside.Engine.Scripting;

/// <summary>'camera NAME': the driving camera a script or a player at the console asks for.</summary>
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
}
