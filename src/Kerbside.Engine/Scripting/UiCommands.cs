/*
 * Carries out the console commands that press and drag controls and that print or check texts, the
 * time scale, sounds, advertisements and opened addresses. Each command reads its words by index
 * and answers with a CommandOutcome, which ScriptRunner counts: a Fail is noted and the script
 * goes on, an Error ends it. Click and Slider find their control through FindPressable, hand it to
 * the engine's Ui, and let Refused put a refusal into words. The printing commands only read
 * engine state and end with Done.
 */
using System.Globalization;
using Kerbside.Engine.Ads;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Scripting;

/// <summary>
/// The console commands that press and read the UI, sounds, advertising and web pages, as a
/// player would meet them: a press goes through the same hit test as a click.
/// </summary>
internal static class UiCommands
{
    /// <summary>
    /// The advertisement's close name is tested before the scene is searched, so a scene button of
    /// the same name cannot be reached from here.
    /// </summary>
    public static CommandOutcome Click(CommandContext context, string[] args)
    {
        var name = args[0];
        if (name == AdService.CloseButtonName)
        {
            return CloseAdvertisement(context.Engine.Ads);
        }

        var button = FindPressable<Button>(context, name, b => b.Interactable, out var outcome, out var disabled);
        if (button is null)
        {
            // A press on a shown but disabled button does nothing, as a player's does, and the
            // button may still say why (a locked level tile sounds its lock).
            if (disabled is not null)
            {
                // The answer is dropped because outcome already says the button is disabled; the
                // command fails whatever this press sets off.
                context.Engine.Ui.Click(disabled);
            }

            return outcome;
        }

        // An enabled button can still be refused, for instance when another element covers it, so
        // finding it is not yet a press.
        var refusal = context.Engine.Ui.Click(button);
        return refusal == PressRefusal.None ? CommandOutcome.Done : Refused(context, button, refusal);
    }

    /// <summary>
    /// The number is parsed when the line runs, before the control is looked up, so a bad number is
    /// reported even if the slider is missing too.
    /// </summary>
    public static CommandOutcome Slider(CommandContext context, string[] args)
    {
        // TryParse accepts words such as "NaN", hence the separate finite test. The invariant
        // culture makes "0.5" mean a half whatever the machine's locale.
        if (!float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            return CommandOutcome.Error($"'{args[1]}' is not a number");
        }

        var slider = FindPressable<Slider>(context, args[0], s => s.Interactable, out var outcome);
        if (slider is null)
        {
            return outcome;
        }

        // The value goes on as typed; no range is applied to it here.
        var refusal = context.Engine.Ui.Drag(slider, value);
        return refusal == PressRefusal.None ? CommandOutcome.Done : Refused(context, slider, refusal);
    }

    /// <summary>
    /// A missing text object is an Error and ends the script, while a text that differs is only a
    /// failed expectation. The comparison is exact, so case and spaces count.
    /// </summary>
    public static CommandOutcome ExpectText(CommandContext context, string[] args)
    {
        var text = context.FindComponent<Text>(args[0], out var problem);
        return text is null
            ? CommandOutcome.Error(problem)
            : CommandOutcome.Expect(text.Value == args[1], $"'{text.GameObject.Path}' to say \"{Diagnostics.LogText.Quote(args[1])}\"", $"\"{text.Value}\"");
    }

    /// <summary>
    /// Compares the button's own Interactable flag with the wanted one, without the shown test that
    /// FindPressable makes. The caller passes the wanted state, so one method serves both forms of
    /// the expectation.
    /// </summary>
    public static CommandOutcome ExpectInteractable(CommandContext context, string name, bool interactable)
    {
        var button = context.FindComponent<Button>(name, out var problem);
        if (button is null)
        {
            return CommandOutcome.Error(problem);
        }

        static string State(bool on) => on ? "interactable" : "disabled";
        return CommandOutcome.Expect(button.Interactable == interactable, $"'{button.GameObject.Path}' {State(interactable)}", State(button.Interactable));
    }

    public static CommandOutcome PrintText(CommandContext context, string[] args)
    {
        var text = context.FindComponent<Text>(args[0], out var problem);
        if (text is null)
        {
            return CommandOutcome.Error(problem);
        }

        context.Print($"text {text.GameObject.Path}: \"{text.Value}\"");
        return CommandOutcome.Done;
    }

    public static CommandOutcome PrintTimeScale(CommandContext context, string[] args)
    {
        context.Print("timescale: " + CommandContext.Format(context.Engine.Time.TimeScale));
        return CommandOutcome.Done;
    }

    public static CommandOutcome PrintPaused(CommandContext context, string[] args)
    {
        context.Print("paused: " + (context.Engine.Audio.Paused ? "yes" : "no"));
        return CommandOutcome.Done;
    }

    public static CommandOutcome PrintVolume(CommandContext context, string[] args)
    {
        var source = context.FindComponent<AudioSource>(args[0], out var problem);
        if (source is null)
        {
            return CommandOutcome.Error(problem);
        }

        context.Print($"volume {source.GameObject.Path}: {CommandContext.Format(source.Volume)}");
        return CommandOutcome.Done;
    }

    /// <summary>
    /// Lists the sounds played since the runner was built: SoundsStart is the length of Played at
    /// that moment, and later entries belong to the script.
    /// </summary>
    public static CommandOutcome PrintSounds(CommandContext context, string[] args)
    {
        var played = context.Engine.Audio.Played;
        var any = false;
        // With a start of 5 and 7 sounds played, entries 5 and 6 are printed. With a start of 5
        // and only 3 in the list, the loop makes no pass and the "none" line follows.
        for (var i = Math.Min(context.SoundsStart, played.Count); i < played.Count; i++)
        {
            context.Print($"sound: {played[i].SourcePath} ({played[i].Clip})");
            any = true;
        }

        if (!any)
        {
            context.Print("sounds: none since the script began");
        }

        return CommandOutcome.Done;
    }

    /// <summary>
    /// Works like PrintSounds, with AdsStart marking where the script's own requests begin.
    /// </summary>
    public static CommandOutcome PrintAds(CommandContext context, string[] args)
    {
        var requests = context.Engine.Ads.Requests;
        var any = false;
        for (var i = Math.Min(context.AdsStart, requests.Count); i < requests.Count; i++)
        {
            context.Print("ad: " + requests[i]);
            any = true;
        }

        if (!any)
        {
            context.Print("ads: none since the script began");
        }

        return CommandOutcome.Done;
    }

    /// <summary>
    /// Unlike the sound and advertisement lists this one has no start mark, so it prints the whole
    /// of OpenedUrls, including entries made before the script began.
    /// </summary>
    public static CommandOutcome PrintOpened(CommandContext context, string[] args)
    {
        var opened = context.Engine.Application.OpenedUrls;
        foreach (var address in opened)
        {
            context.Print("opened: " + address);
        }

        if (opened.Count == 0)
        {
            context.Print("opened: none");
        }

        return CommandOutcome.Done;
    }

    // The interstitial's close button is drawn by the advertising, not by the scene.
    private static CommandOutcome CloseAdvertisement(AdService ads)
    {
        // Asked before CanClose so that the message tells a missing advertisement from one that is
        // still too new to close. Both are failures rather than errors, so a script can wait and
        // click again.
        if (!ads.InterstitialShown)
        {
            return CommandOutcome.Fail($"there is no '{AdService.CloseButtonName}': no advertisement is showing");
        }

        if (!ads.CanClose)
        {
            return CommandOutcome.Fail($"'{AdService.CloseButtonName}' answers only {CommandContext.Format(AdService.CloseDelaySeconds)} s after the advertisement appeared");
        }

        ads.CloseInterstitial();
        return CommandOutcome.Done;
    }

    /// <summary>
    /// The first shown, usable control of that name in scene order. When every one of that name
    /// is hidden or disabled, the first one's reason is the command's failure.
    /// </summary>
    private static T? FindPressable<T>(CommandContext context, string name, Func<T, bool> usable, out CommandOutcome outcome)
        where T : UiElement => FindPressable(context, name, usable, out outcome, out _);

    /// <summary>
    /// Returns the control, or null with the reason in outcome. The disabled result is set only
    /// when the first match is shown but unusable, which lets Click press it anyway.
    /// </summary>
    private static T? FindPressable<T>(CommandContext context, string name, Func<T, bool> usable, out CommandOutcome outcome, out T? disabled)
        where T : UiElement
    {
        // Has no meaning for a caller that gets a control back; it is read only when the result is
        // null.
        outcome = CommandOutcome.Done;
        disabled = null;
        var scene = context.Engine.Scenes.ActiveScene;
        if (scene is null)
        {
            outcome = CommandOutcome.Error("no scene is loaded");
            return null;
        }

        T? first = null;
        foreach (var gameObject in scene.FindAll(name))
        {
            var control = gameObject.GetComponent<T>();
            if (control is null)
            {
                // An object that shares the name but lacks the wanted component does not end the
                // search, and does not count as a match for the error below.
                continue;
            }

            if (control.IsActiveAndEnabled && usable(control))
            {
                return control;
            }

            // Keeps only the earliest unusable match. If the first of two buttons is hidden and
            // the second disabled, the message says "hidden" and disabled stays null.
            first ??= control;
        }

        var kind = typeof(T).Name.ToLowerInvariant();
        if (first is null)
        {
            outcome = CommandOutcome.Error($"no {kind} named '{Diagnostics.LogText.Quote(name)}' in scene \"{scene.Name}\"");
            return null;
        }

        disabled = first.IsActiveAndEnabled ? first : null;
        outcome = first.IsActiveAndEnabled
            ? CommandOutcome.Fail($"the {kind} '{first.GameObject.Path}' is disabled")
            : CommandOutcome.Fail($"the {kind} '{first.GameObject.Path}' is hidden");
        return null;
    }

    /// <summary>
    /// Covered is the one case that needs a second look: the hit test is repeated at the control's
    /// centre to name what lies there, with "something" when it finds nothing. Refusals without a
    /// wording of their own show the enum value.
    /// </summary>
    private static CommandOutcome Refused(CommandContext context, UiElement control, PressRefusal refusal)
    {
        var path = control.GameObject.Path;
        return refusal switch
        {
            PressRefusal.Covered => CommandOutcome.Fail($"'{path}' is covered by '{context.Engine.Ui.HitTest(control.Rect.Center)?.GameObject.Path ?? "something"}'"),
            PressRefusal.Advertisement => CommandOutcome.Fail($"'{path}' cannot be pressed while an advertisement is in front of it"),
            PressRefusal.Disabled => CommandOutcome.Fail($"'{path}' is disabled"),
            PressRefusal.Hidden => CommandOutcome.Fail($"'{path}' is hidden"),
            _ => CommandOutcome.Fail($"'{path}' cannot be pressed ({refusal})"),
        };
    }
}
