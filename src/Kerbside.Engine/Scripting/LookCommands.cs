using System.Globalization;
using System.Numerics;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Scripting;

/// <summary>
/// The console commands that move the mouse over the scene and read what it shows: a drag on the
/// canvas, the colours of materials and the camera the window draws through.
/// </summary>
internal static class LookCommands
{
    /// <summary>Drags from the middle of the canvas, the open view a player grabs to turn the camera.</summary>
    public static CommandOutcome Drag(CommandContext context, string[] args)
    {
        if (!TryNumber(args[0], out var dx) || !TryNumber(args[1], out var dy) || !TryNumber(args[2], out var seconds) || seconds < 0f)
        {
            return CommandOutcome.Error($"drag takes two distances in canvas pixels and a time of 0 or more seconds; got '{args[0]} {args[1]} {args[2]}'");
        }

        var engine = context.Engine;
        var from = engine.Ui.CanvasSize / 2f;
        if (engine.Ui.HitTest(from) is { } cover)
        {
            return CommandOutcome.Fail($"the middle of the canvas is covered by '{cover.GameObject.Path}', so a drag there would not reach the scene");
        }

        if (engine.Ads.TakesPress(from, engine.Ui.CanvasSize, release: false))
        {
            return CommandOutcome.Fail("an advertisement covers the middle of the canvas");
        }

        engine.Input.BeginScriptedDrag(from, new Vector2(dx, dy), seconds);

        // The button comes up on the frame after the last move.
        return new CommandOutcome(OutcomeKind.WaitSeconds, Amount: seconds + (1.0 / 60.0));
    }

    /// <summary>Read with the script: both distances must be numbers, so a typo fails before anything runs.</summary>
    public static string? CheckDrag(string[] args)
    {
        for (var i = 0; i < 2; i++)
        {
            if (!TryNumber(args[i], out _))
            {
                return $"'{Diagnostics.LogText.Quote(args[i])}' is not a distance in canvas pixels";
            }
        }

        return null;
    }

    /// <summary>Read with the script: the four colour components after the material's name are each 0 to 255.</summary>
    public static string? CheckComponents(string[] args)
    {
        for (var i = 1; i < args.Length; i++)
        {
            if (!byte.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                return $"'{Diagnostics.LogText.Quote(args[i])}' is not a colour component from 0 to 255";
            }
        }

        return null;
    }

    public static CommandOutcome PrintMaterial(CommandContext context, string[] args)
    {
        var material = FindMaterial(context, args[0], out var outcome);
        if (material is not null)
        {
            context.Print($"material {material.Name}: {Components(material.Color)}");
        }

        return outcome;
    }

    public static CommandOutcome ExpectMaterial(CommandContext context, string[] args)
    {
        var wanted = new byte[4];
        for (var i = 0; i < 4; i++)
        {
            if (!byte.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out wanted[i]))
            {
                return CommandOutcome.Error($"'{args[i + 1]}' is not a colour component from 0 to 255");
            }
        }

        var material = FindMaterial(context, args[0], out var outcome);
        if (material is null)
        {
            return outcome;
        }

        var colour = new Rgba(wanted[0], wanted[1], wanted[2], wanted[3]);
        return CommandOutcome.Expect(material.Color == colour, $"{material.Name} to be {Components(colour)}", Components(material.Color));
    }

    public static CommandOutcome PrintCamera(CommandContext context, string[] args)
    {
        var scene = context.Engine.Scenes.ActiveScene;
        var camera = scene is null ? null : Camera.FindMain(scene);
        if (camera is null)
        {
            return CommandOutcome.Error("the scene shows no camera");
        }

        var p = camera.Transform.Position;
        var angles = camera.Transform.EulerAngles;
        context.Print(string.Create(CultureInfo.InvariantCulture, $"camera {camera.GameObject.Path}: position {p.X:0.00} {p.Y:0.00} {p.Z:0.00}, yaw {angles.Y:0.0}, pitch {angles.X:0.0}"));
        return CommandOutcome.Done;
    }

    private static Material? FindMaterial(CommandContext context, string name, out CommandOutcome outcome)
    {
        outcome = CommandOutcome.Done;
        var material = context.Engine.Assets.Get<Material>(name);
        if (material is null)
        {
            outcome = CommandOutcome.Error($"there is no material \"{name}\" in assets.json");
        }

        return material;
    }

    private static string Components(Rgba c) => string.Create(CultureInfo.InvariantCulture, $"{c.R} {c.G} {c.B} {c.A}");

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
