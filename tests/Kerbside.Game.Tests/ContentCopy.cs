using Kerbside.Engine.Scenes;

namespace Kerbside.Game.Tests;

/// <summary>The game's content copied to a temporary folder, to be edited as a careless or hostile hand would, then checked or played.</summary>
internal sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        Root = Path.Combine(Path.GetTempPath(), "kerbside-content-copy-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(MenuWorld.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Root, Path.GetRelativePath(MenuWorld.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Root { get; }

    /// <summary>Replaces the one place <paramref name="from"/> is written in the file with <paramref name="to"/>, and returns the file's path.</summary>
    public string Edit(string relativePath, string from, string to)
    {
        var path = Path.Combine(Root, relativePath);
        var text = File.ReadAllText(path);
        var at = text.IndexOf(from, StringComparison.Ordinal);
        if (at < 0 || text.IndexOf(from, at + 1, StringComparison.Ordinal) >= 0)
        {
            throw new InvalidOperationException($"'{from}' is not written exactly once in {relativePath}");
        }

        File.WriteAllText(path, text[..at] + to + text[(at + from.Length)..]);
        return path;
    }

    /// <summary>The line of the file on which <paramref name="text"/> is first written, counting from 1.</summary>
    public int LineOf(string relativePath, string text)
    {
        var lines = File.ReadAllLines(Path.Combine(Root, relativePath));
        var index = Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));
        return index < 0 ? throw new InvalidOperationException($"'{text}' is not in {relativePath}") : index + 1;
    }

    /// <summary>What --check says of the copy: every file, and the game's rules over the whole.</summary>
    public ContentCheck.Result Check() => ContentCheck.Run(Root, [GameAssembly.Assembly], GameContentRules.All);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
