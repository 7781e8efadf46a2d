/*
 * Checks the arguments of a parking command, then sets up an autopilot and hands back a wait that
 * drives it. The method returns before the car has been driven: the outcome it returns carries
 * three callbacks sharing one pilot, which steps before each frame, is judged by the condition,
 * and is released after the wait. Check has to accept the arguments first, because Autopark parses
 * the same strings again without guarding against bad text.
 */
using System.Globalization;
using Kerbside.Engine.Core;
using Kerbside.Engine.Vehicles.Autopilot;

namespace Kerbside.Engine.Scripting;

/// <summary>The console's 'autopark': the driven car driven into the finish zone by the autopilot.</summary>
internal static class AutopilotCommands
{
    /// <summary>
    /// A verdict without Final set, so the wait goes on; only a Final failure ends it before the
    /// seconds run out.
    /// </summary>
    private static readonly CommandOutcome Driving = CommandOutcome.Fail("the car is still on its way");

    public static string? Check(string[] args)
    {
        if (!float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !float.IsFinite(seconds) || seconds < 0f)
        {
            return $"'{args[0]}' is not a number of seconds";
        }

        // The range test is negated as a whole so that NaN, which fails every comparison, is
        // refused too: "89.9" passes, while "90", "0" and "NaN" do not.
        if (args.Length > 1 && (!float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var limit) || !(limit > 0f && limit < 90f)))
        {
            return $"'{args[1]}' is not a heading limit in degrees (above 0, under 90)";
        }

        return null;
    }

    public static CommandOutcome Autopark(CommandContext context, string[] args)
    {
        var engine = context.Engine;
        var car = engine.Vehicles.DrivenCar;
        if (car is null)
        {
            return CommandOutcome.Fail("there is no driven car: the scene has no shown car");
        }

        if (engine.Vehicles.Bays is not { } bays)
        {
            return CommandOutcome.Fail("the game names no parking bays for the autopilot");
        }

        var bay = bays.FindBay(engine.Scenes.ActiveScene);
        if (bay is null)
        {
            return CommandOutcome.Fail("there is no " + bays.Description);
        }

        // Parse throws on malformed text, so this relies on Check having run; both use the
        // invariant culture, so "1.5" reads the same under any locale.
        var seconds = float.Parse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture);
        var limit = args.Length > 1 ? float.Parse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture) : bays.HeadingLimitDegrees;
        if (!engine.Vehicles.EngineRunning)
        {
            // A script that asks to park means the whole job: start the engine as a player would,
            // through the level's start button, and say so.
            engine.Vehicles.PressStart();
            context.Print("autopark: the engine was off; pressed Start");
        }

        var pilot = new ParkingAutopilot(engine);
        // A refusal here returns a plain failure with no callbacks, so no wait begins and Release
        // is not called from here.
        if (!pilot.Begin(car, bay, limit, out var problem, seconds: seconds))
        {
            return CommandOutcome.Fail($"cannot park in '{bay.Path}': {problem}");
        }

        return new CommandOutcome(OutcomeKind.WaitUntil, Amount: seconds)
        {
            // Steering before each frame: in the window the host has just read the devices, and a
            // pad at rest must not undo what the autopilot asks for.
            BeforeFrame = pilot.Step,
            Until = () =>
            {
                // Tested before the pilot's state, so a car that is parked passes even if the
                // state also reads Failed or Arrived.
                if (pilot.Parked)
                {
                    // Being parked is not enough: a car still rolling keeps the wait going until
                    // it stops or time runs out.
                    if (!pilot.Stopped)
                    {
                        return Driving;
                    }

                    context.Print(Report(pilot));
                    return CommandOutcome.Pass;
                }

                if (pilot.State is DriverState.Failed)
                {
                    return new CommandOutcome(OutcomeKind.Failed, $"gave up after {CommandContext.Format(pilot.Seconds)} s: {pilot.Problem}") { Final = true };
                }

                if (pilot.State is DriverState.Arrived)
                {
                    // NaN stands for no recorded entry, so it gets words of its own instead of
                    // being formatted as an angle.
                    var entry = float.IsNaN(pilot.EntryErrorDegrees) ? "never touched it" : $"entered {pilot.EntryErrorDegrees.ToString("0.0", CultureInfo.InvariantCulture)}° off";
                    return new CommandOutcome(OutcomeKind.Failed, $"drove its whole way, but the finish zone did not take the car ({entry})") { Final = true };
                }

                return Driving;
            },
            AfterWait = pilot.Release,
        };
    }

    /// <summary>What 'autopark' prints once the car is parked.</summary>
    public static string Report(ParkingAutopilot pilot) => string.Create(
        CultureInfo.InvariantCulture,
        $"autopark: parked in {pilot.Seconds:0.00} s, {pilot.Manoeuvres} manoeuvres, {pilot.Replans} replans, {pilot.Touches} touches, entry {pilot.EntryErrorDegrees:0.0}° off");
}
