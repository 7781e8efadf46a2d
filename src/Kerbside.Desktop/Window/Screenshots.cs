using System.Globalization;
using Kerbside.Engine.Diagnostics;
using Raylib_cs;

namespace Kerbside.Desktop.Window;

/// <summary>
/// Saves what the window shows as a PNG. The frame is read back into an image and exported by
/// path ourselves, so an absolute path works and a failed write is reported, not lost.
/// </summary>
internal sealed class Screenshots
{
    private readonly Log _log;
    private readonly Queue<string> _requests = new();

    public Screenshots(Log log) => _log = log;

    public bool HasRequest => _requests.Count > 0;

    /// <summary>Asks for the next drawn frame to be saved at <paramref name="path"/>.</summary>
    public void Request(string path) => _requests.Enqueue(path);

    /// <summary>A file name in the player's pictures folder for F12, one per second at most, never overwriting.</summary>
    public static string PlayerShotPath(string folder, DateTimeOffset now)
    {
        var stem = "Kerbside " + now.ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"{stem} ({n}).png");
        }

        return path;
    }

    /// <summary>Writes every pending request from the frame just drawn; call after drawing, before the buffers swap.</summary>
    public void Capture()
    {
        if (_requests.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            while (_requests.Count > 0)
            {
                Write(image, _requests.Dequeue());
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void Write(Image image, string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                _log.Engine($"screenshot not saved: '{path}' must end in .png");
                return;
            }

            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Engine($"screenshot not saved: {path}: {e.Message}");
            return;
        }

        // Write beside the target and rename, so a reader never sees half a picture. Raylib picks
        // the format from the extension, so the temporary name ends in .png too.
        var temporary = Path.Combine(Path.GetDirectoryName(full) ?? ".", "." + Path.GetFileNameWithoutExtension(full) + ".partial.png");
        try
        {
            if (!Raylib.ExportImage(image, temporary) || !File.Exists(temporary))
            {
                _log.Engine($"screenshot not saved: could not write {full}");
                return;
            }

            File.Move(temporary, full, overwrite: true);
            _log.Engine($"screenshot saved to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Engine($"screenshot not saved: {full}: {e.Message}");
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }
}
