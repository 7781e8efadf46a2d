using System.Numerics;
using Raylib_cs;

namespace Kerbside.Desktop.Rendering;

/// <summary>
/// Where the 3D view is drawn: straight to the window, or offscreen for anti-aliasing
/// (a multisampled target) and for a render scale below 100% (a smaller target stretched over
/// the window). At full scale with anti-aliasing the UI is drawn into the same multisampled
/// target, so its edges are smoothed too; at a lower scale the UI is drawn over the stretched view
/// at the window's own resolution, so text stays sharp. Targets are made again only when the
/// samples, the scale or the window's size change.
/// </summary>
internal sealed class FrameTargets : IDisposable
{
    private int _samples;
    private float _scale = 1f;
    private int _windowWidth;
    private int _windowHeight;
    private int _width;
    private int _height;
    private uint _multisampled;
    private uint _colour;
    private uint _depth;
    private RenderTexture2D _scaled;
    private bool _drawingOffscreen;

    /// <summary>Samples a pixel actually used (0 off); may be fewer than asked where the driver allows fewer.</summary>
    public int Samples => _multisampled != 0 ? _samples : 0;

    public float Scale => _scale;

    /// <summary>Width and height the 3D view is drawn at.</summary>
    public int Width => _width;

    public int Height => _height;

    private bool Scaled => _scaled.Id != 0;

    /// <summary>True while the UI too goes into the multisampled target (full scale with anti-aliasing).</summary>
    private bool WholeFrame => _multisampled != 0 && !Scaled;

    /// <summary>Sets what the next frames draw with; returns false when multisampling could not be made.</summary>
    public bool Configure(int samples, float scale, int windowWidth, int windowHeight)
    {
        scale = Math.Clamp(scale, 0.25f, 1f);
        if (samples == _samples && scale == _scale && windowWidth == _windowWidth && windowHeight == _windowHeight)
        {
            return samples == 0 || _multisampled != 0;
        }

        Release();
        _samples = samples;
        _scale = scale;
        _windowWidth = windowWidth;
        _windowHeight = windowHeight;
        _width = Math.Max(1, (int)MathF.Round(windowWidth * scale));
        _height = Math.Max(1, (int)MathF.Round(windowHeight * scale));
        if (scale < 1f)
        {
            _scaled = Raylib.LoadRenderTexture(_width, _height);
            Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
        }

        if (samples > 0 && GlExtras.CanMultisample)
        {
            var most = GlExtras.MaxSampleCount();
            var used = most > 0 ? Math.Min(samples, most) : samples;
            _multisampled = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(_multisampled);
            _colour = GlExtras.GenRenderbuffer();
            _depth = GlExtras.GenRenderbuffer();
            GlExtras.AttachMultisampled(_colour, used, GlExtras.Rgba8, _width, _height, GlExtras.ColorAttachment0);
            GlExtras.AttachMultisampled(_depth, used, GlExtras.DepthComponent24, _width, _height, GlExtras.DepthAttachment);
            var complete = Rlgl.FramebufferComplete(_multisampled);
            Rlgl.DisableFramebuffer();
            if (!complete)
            {
                ReleaseMultisampled();
            }
            else
            {
                _samples = used;
            }
        }

        return samples == 0 || _multisampled != 0;
    }

    /// <summary>Starts the frame's 3D view; draw it at <see cref="Width"/> by <see cref="Height"/>.</summary>
    public void BeginScene()
    {
        if (_multisampled != 0)
        {
            Raylib.BeginTextureMode(Target(_multisampled));
            _drawingOffscreen = true;
        }
        else if (Scaled)
        {
            Raylib.BeginTextureMode(_scaled);
            _drawingOffscreen = true;
        }
    }

    /// <summary>Ends the 3D view: a scaled view is stretched over the window, ready for the UI on top.</summary>
    public void EndScene()
    {
        if (!_drawingOffscreen || WholeFrame)
        {
            return;
        }

        Raylib.EndTextureMode();
        _drawingOffscreen = false;
        if (_multisampled != 0)
        {
            Blit(_multisampled, _scaled.Id, _width, _height, _width, _height);
        }

        var source = new Rectangle(0, 0, _width, -_height);
        var destination = new Rectangle(0, 0, _windowWidth, _windowHeight);
        Raylib.DrawTexturePro(_scaled.Texture, source, destination, Vector2.Zero, 0f, Color.White);
    }

    /// <summary>Ends the frame's drawing: a whole multisampled frame is resolved into the window.</summary>
    public void EndFrame()
    {
        if (!_drawingOffscreen)
        {
            return;
        }

        Raylib.EndTextureMode();
        _drawingOffscreen = false;
        Blit(_multisampled, 0, _width, _height, _windowWidth, _windowHeight);
    }

    private static void Blit(uint from, uint to, int width, int height, int toWidth, int toHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlExtras.ReadFramebuffer, from);
        Rlgl.BindFramebuffer(GlExtras.DrawFramebuffer, to);
        BlitFramebuffer(0, 0, width, height, 0, 0, toWidth, toHeight, GlExtras.ColorBufferBit);
        Rlgl.DisableFramebuffer();
    }

    // Raylib-cs binds this one without its arguments; the native function takes the two rectangles and the buffers.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    // Raylib's texture mode needs only the framebuffer's id and size.
    private RenderTexture2D Target(uint framebuffer) => new()
    {
        Id = framebuffer,
        Texture = new Texture2D { Width = _width, Height = _height },
    };

    private void ReleaseMultisampled()
    {
        if (_multisampled != 0)
        {
            Rlgl.UnloadFramebuffer(_multisampled);
            GlExtras.DeleteRenderbuffer(_colour);
            GlExtras.DeleteRenderbuffer(_depth);
        }

        _multisampled = _colour = _depth = 0;
    }

    private void Release()
    {
        ReleaseMultisampled();
        if (Scaled)
        {
            Raylib.UnloadRenderTexture(_scaled);
            _scaled = default;
        }
    }

    public void Dispose() => Release();
}
