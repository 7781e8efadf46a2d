using System.Runtime.InteropServices;
using System.Text;

namespace Kerbside.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls Raylib does not offer: the renderer's name (to notice a software
/// renderer) and multisampled renderbuffers (anti-aliasing that can change while the game runs).
/// Looked up in the system's OpenGL library once the window's context exists; anything missing
/// leaves that feature off rather than failing.
/// </summary>
internal static unsafe class GlExtras
{
    public const uint Framebuffer = 0x8D40;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint Renderbuffer = 0x8D41;
    public const uint ColorAttachment0 = 0x8CE0;
    public const uint DepthAttachment = 0x8D00;
    public const uint Rgba8 = 0x8058;
    public const uint DepthComponent24 = 0x81A6;
    public const int ColorBufferBit = 0x4000;
    private const uint RendererName = 0x1F01;
    private const uint MaxSamples = 0x8D57;

    private static bool _looked;
    private static delegate* unmanaged<uint, byte*> _getString;
    private static delegate* unmanaged<uint, int*, void> _getIntegerv;
    private static delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private static delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;

    /// <summary>Whether multisampled offscreen targets can be made here.</summary>
    public static bool CanMultisample
    {
        get
        {
            Look();
            return _genRenderbuffers != null && _deleteRenderbuffers != null && _bindRenderbuffer != null
                && _renderbufferStorageMultisample != null && _framebufferRenderbuffer != null;
        }
    }

    /// <summary>The renderer's own name (GL_RENDERER), e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"; empty when unknown.</summary>
    public static string Renderer()
    {
        Look();
        if (_getString == null)
        {
            return "";
        }

        var text = _getString(RendererName);
        return text == null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
    }

    /// <summary>Mesa's and others' renderers that draw on the processor rather than a graphics card.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software rasterizer", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>The most samples a multisampled target may have here; 0 when unknown.</summary>
    public static int MaxSampleCount()
    {
        Look();
        if (_getIntegerv == null)
        {
            return 0;
        }

        var value = 0;
        _getIntegerv(MaxSamples, &value);
        return value;
    }

    public static uint GenRenderbuffer()
    {
        uint id = 0;
        _genRenderbuffers(1, &id);
        return id;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        if (id != 0)
        {
            _deleteRenderbuffers(1, &id);
        }
    }

    /// <summary>Gives the bound framebuffer a multisampled renderbuffer of this format at this attachment.</summary>
    public static void AttachMultisampled(uint renderbuffer, int samples, uint format, int width, int height, uint attachment)
    {
        _bindRenderbuffer(Renderbuffer, renderbuffer);
        _renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
        _framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, renderbuffer);
        _bindRenderbuffer(Renderbuffer, 0);
    }

    private static void Look()
    {
        if (_looked)
        {
            return;
        }

        _looked = true;
        var library = OpenLibrary();
        if (library == IntPtr.Zero)
        {
            return;
        }

        var getProc = Export(library, OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB");
        _getString = (delegate* unmanaged<uint, byte*>)Find(library, getProc, "glGetString");
        _getIntegerv = (delegate* unmanaged<uint, int*, void>)Find(library, getProc, "glGetIntegerv");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find(library, getProc, "glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find(library, getProc, "glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find(library, getProc, "glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Find(library, getProc, "glRenderbufferStorageMultisample");
        _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find(library, getProc, "glFramebufferRenderbuffer");
    }

    private static IntPtr OpenLibrary()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var handle))
            {
                return handle;
            }
        }

        return IntPtr.Zero;
    }

    private static IntPtr Export(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var address) ? address : IntPtr.Zero;

    // The library's own export, else the context's loader (Windows exports only OpenGL 1.1 directly).
    private static IntPtr Find(IntPtr library, IntPtr getProc, string name)
    {
        var address = Export(library, name);
        if (address != IntPtr.Zero || getProc == IntPtr.Zero)
        {
            return address;
        }

        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* text = bytes)
        {
            address = ((delegate* unmanaged<byte*, IntPtr>)getProc)(text);
        }

        // wglGetProcAddress answers 1, 2, 3 or -1 for "not here" on some drivers.
        return address is >= -1 and <= 3 ? IntPtr.Zero : address;
    }
}
