using System.Runtime.InteropServices;

namespace Kerbside.Desktop.Window;

/// <summary>
/// Hands the C heap's freed pages back to the system once a newly shown scene has settled. The
/// software renderer compiles a scene's shaders as its first frames are drawn and the loaders
/// build and drop their buffers; the C library keeps every freed page for later, so without this
/// the process grew by each scene's passing garbage, about 12 MB over a tour of every scene.
/// Only the GNU C library has the call: elsewhere nothing happens.
/// </summary>
internal sealed partial class NativeHeapTrim
{
    /// <summary>Frames drawn of a new scene before the trim: by then its shaders are compiled.</summary>
    public const int FramesAfterScene = 30;

    private static bool _unavailable = !OperatingSystem.IsLinux();

    private readonly Action _trim;
    private object? _scene;
    private int _countdown;

    /// <param name="trim">What gives the pages back: the C library's trim in the game, a counter in tests.</param>
    public NativeHeapTrim(Action trim) => _trim = trim;

    public static NativeHeapTrim ForThisSystem() => new(static () => TrimCHeap());

    /// <summary>Once a frame, with the scene the frame showed; trims once, some frames after each new scene.</summary>
    public void Frame(object? shownScene)
    {
        if (!ReferenceEquals(shownScene, _scene))
        {
            _scene = shownScene;
            _countdown = FramesAfterScene;
            return;
        }

        if (_countdown > 0 && --_countdown == 0)
        {
            _trim();
        }
    }

    /// <summary>Asks the C library to give its free pages back; false where there is no such call.</summary>
    internal static bool TrimCHeap()
    {
        if (_unavailable)
        {
            return false;
        }

        try
        {
            _ = MallocTrim(0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): it has no trim to ask for.
            _unavailable = true;
            return false;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
