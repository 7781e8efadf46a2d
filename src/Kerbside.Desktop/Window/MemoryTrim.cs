using System.Runtime.InteropServices;
using Kerbside.Desktop.Rendering;

namespace Kerbside.Desktop.Window;

/// <summary>
/// Gives memory back to the system as scenes change. Steady frames allocate nothing, so the
/// collector never runs between loads, and each load left the scene before it in the old
/// generation: over a tour of every scene the managed heap grew from 10 to 37 MB, nearly all of it
/// garbage. The C heap is the same: the software renderer compiles a scene's shaders as its first
/// frames are drawn and the loaders build and drop their buffers, and the C library keeps every
/// freed page for later. So on the frame a new scene replaces another (a long frame already) one
/// full collection frees the old scene before the new one's first drawing adds its own; and once
/// the new scene's still scenery is merged, a second one and a trim of the C heap (only the GNU C
/// library has the call) put both back at what the scene holds. Each costs a few milliseconds.
/// </summary>
internal sealed partial class MemoryTrim
{
    /// <summary>
    /// Frames drawn of a new scene before the trim: by then its shaders are compiled and its
    /// still scenery merged (which waits for <see cref="StaticBatches.QuietFrames"/>).
    /// </summary>
    public const int FramesAfterScene = StaticBatches.QuietFrames + 15;

    private static bool _unavailable = !OperatingSystem.IsLinux();

    private readonly Action _collect;
    private readonly Action _trim;
    private object? _scene;
    private int _countdown;

    /// <param name="collect">A full collection that returns what it frees; a counter in tests.</param>
    /// <param name="trim">The C library's trim; a counter in tests.</param>
    public MemoryTrim(Action collect, Action trim)
    {
        _collect = collect;
        _trim = trim;
    }

    public static MemoryTrim ForThisProcess() => new(
        static () => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true),
        static () => TrimCHeap());

    /// <summary>
    /// Once a frame, with the scene the frame shows; true when this frame paused to give memory
    /// back, so the frame-rate watch can leave the pause out.
    /// </summary>
    public bool Frame(object? shownScene)
    {
        if (!ReferenceEquals(shownScene, _scene))
        {
            // The first scene of a run waits like the rest: its first frame is the one a player waits for.
            var replaced = _scene is not null;
            if (replaced)
            {
                _collect();
            }

            _scene = shownScene;
            _countdown = FramesAfterScene;
            return replaced;
        }

        if (_countdown > 0 && --_countdown == 0)
        {
            _collect();
            _trim();
            return true;
        }

        return false;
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
