using System.Runtime.InteropServices;

namespace Kerbside.Desktop.Window;

/// <summary>
/// Gives memory back to the system once a newly shown scene has settled. Steady frames allocate
/// nothing, so the collector never runs between loads, and each load left the scene before it in
/// the old generation: over a tour of every scene the managed heap grew from 10 to 37 MB, nearly
/// all of it garbage. The C heap is the same: the software renderer compiles a scene's shaders as
/// its first frames are drawn and the loaders build and drop their buffers, and the C library
/// keeps every freed page for later. Half a second into each scene, one full collection that
/// returns what it frees, and a trim of the C heap (only the GNU C library has the call), put
/// both back at what the scene holds, for a pause of a few milliseconds.
/// </summary>
internal sealed partial class MemoryTrim
{
    /// <summary>Frames drawn of a new scene before the trim: by then its shaders are compiled and the old scene is gone.</summary>
    public const int FramesAfterScene = 30;

    private static bool _unavailable = !OperatingSystem.IsLinux();

    private readonly Action _trim;
    private object? _scene;
    private int _countdown;

    /// <param name="trim">What gives the memory back: the collection and the C library's trim in the game, a counter in tests.</param>
    public MemoryTrim(Action trim) => _trim = trim;

    public static MemoryTrim ForThisProcess() => new(static () =>
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimCHeap();
    });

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
