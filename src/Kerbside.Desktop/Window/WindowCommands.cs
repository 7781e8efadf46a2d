/*
 * Registers console commands whose handlers hold on to the window host and look at it when the
 * command runs, not when it is added, so the table can be filled before the window has a renderer.
 */
using Kerbside.Engine.Scripting;

namespace Kerbside.Desktop.Window;

/// <summary>Console commands that only make sense with a window: they act on what is drawn.</summary>
internal static class WindowCommands
{
    /// <summary>
    /// Changes the table it is given and returns that same table; a command already there under
    /// either name is kept, not replaced.
    /// </summary>
    public static CommandTable AddTo(CommandTable table, WindowHost host)
    {
        // Compares the whole name, case included, so "print draws" matches only as one string with
        // its space.
        bool Has(string name)
        {
            foreach (var command in table.Commands)
            {
                if (command.Name == name)
                {
                    return true;
                }
            }

            return false;
        }

        if (!Has("screenshot"))
        {
            table.Add(new ConsoleCommand("screenshot", "FILE", "save the next drawn frame as a PNG (the window only)", (context, args) =>
            {
                // This only queues the path: Capture writes the file at the end of a drawn frame,
                // so a failed write is reported in the log, not in this command's outcome.
                host.Screenshots.Request(args[0]);

                // Let the frame be drawn and saved before the next line changes anything.
                return new CommandOutcome(OutcomeKind.WaitFrames, Amount: 1);
            }));
        }

        if (!Has("print draws"))
        {
            table.Add(new ConsoleCommand("print draws", "", "print the draw calls of the last drawn frame and how many of them drew merged still scenery (the window only)", (context, args) =>
            {
                // Null until OpenWindow has made the renderer, hence the separate answer below.
                var renderer = host.Renderer;
                context.Print(renderer is null
                    ? "draws: none (nothing drawn yet)"
                    : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"draws: {renderer.LastDrawCount}, merged {renderer.LastBatchDrawCount}"));
                return CommandOutcome.Done;
            }));
        }

        return table;
    }
}
