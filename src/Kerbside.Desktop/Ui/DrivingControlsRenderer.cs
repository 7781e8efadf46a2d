/*
 * Paints one frame of touch-style driving controls from the state the engine holds, without
 * changing any steering or pedal value itself. Draw is the entry point: it sets the frame's scale,
 * time and brightness in fields, asks the engine to lay the controls out, then picks the steering
 * drawing by mode and adds the pedals when they are shown. The drawing helpers read those fields,
 * so they give right results only when called from Draw after the fields are set. Positions arrive
 * in canvas units and are multiplied by the scale to become window pixels. Text is kept as
 * zero-terminated UTF-8, because it goes to Raylib as a bare pointer.
 */
using System.Numerics;
using System.Text;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;
using Raylib_cs;

namespace Kerbside.Desktop.Ui;

/// <summary>
/// Draws the on-screen driving controls where the engine lays them out: dark raised pads with
/// white glyphs, the gas pedal in the accent yellow, the brake in the danger red, each labelled
/// so colour is never the only cue; a held control darkens and sinks; the gas pedal lights up
/// once the engine is started. Nothing is drawn when the scene has no car to drive.
/// </summary>
internal sealed unsafe class DrivingControlsRenderer
{
    /// <summary>
    /// Encoded once for the whole run, since these two texts don't change and Draw needs them each
    /// frame the pedals show.
    /// </summary>
    private static readonly byte[] GasLabel = Zero("GAS");
    private static readonly byte[] BrakeLabel = Zero("BRAKE");
    private readonly FontSet _fonts;

    // Each key name's text for the keycaps, made the first time it is drawn.
    private readonly Dictionary<string, byte[]> _keyText = new(StringComparer.Ordinal);
    /// <summary>
    /// Values for the current frame only: Draw overwrites all three before any helper reads them.
    /// </summary>
    private float _scale = 1f;
    private float _time;
    private float _light = 1f;

    public DrivingControlsRenderer(FontSet fonts) => _fonts = fonts;

    public void Draw(EngineContext engine, int width, int height)
    {
        var controls = engine.Vehicles.OnScreen;
        if (!controls.Visible)
        {
            return;
        }

        // The smaller ratio keeps the whole reference canvas inside the window: ratios of 1.5
        // across and 1.2 down give 1.2.
        _scale = MathF.Min(width / Canvas.ReferenceWidth, height / Canvas.ReferenceHeight);
        _time = (float)engine.Time.UnscaledTime;

        // Before the engine starts the pads sit back, half faded; the start lights them up.
        _light = controls.Lit ? 1f : 0.5f;
        // Layout comes before any rectangle, centre or radius is read, so the drawing below
        // matches the current canvas size.
        controls.Layout(engine.Ui.CanvasSize);
        // A mode with no case here draws no steering control, and the pedals below are still
        // decided separately.
        switch (controls.Mode)
        {
            case ControlMode.Buttons:
                Pad(controls.LeftButton, controls.LeftHeld, Palette.Raised, "arrow_left", null);
                Pad(controls.RightButton, controls.RightHeld, Palette.Raised, "arrow_right", null);
                KeyCap(controls.LeftButton, Bound(engine, "left"));
                KeyCap(controls.RightButton, Bound(engine, "right"));
                break;
            case ControlMode.Tilt:
                TiltGauge(controls);
                break;
            case ControlMode.SteeringWheel:
                Wheel(controls);
                break;
            case ControlMode.Joystick:
                Stick(controls);
                break;
        }

        if (controls.PedalsShown)
        {
            Pad(controls.BrakePedal, controls.BrakeHeld, Palette.Danger, "arrow_down", BrakeLabel);

            // The gas stays grey until the engine is started: pressing it does nothing yet.
            Pad(controls.GasPedal, controls.GasHeld, controls.Lit ? Palette.Accent : Palette.Raised, "arrow_up", GasLabel);
            KeyCap(controls.BrakePedal, Bound(engine, "brake"));
            KeyCap(controls.GasPedal, Bound(engine, "throttle"));
        }
    }

    /// <summary>
    /// Turns the action name into its index in the bindings and takes the first key bound there;
    /// KeyCap reads an empty result as no key to show.
    /// </summary>
    private static string Bound(EngineContext engine, string action) =>
        engine.Settings.Bindings.FirstKey(Engine.Input.ControlBindings.IndexOf(action));

    /// <summary>The key that works a control, on a small keycap under it, so a player sees which key does the same.</summary>
    private void KeyCap(UiRect rect, string key)
    {
        if (key.Length == 0)
        {
            return;
        }

        // Looking up by key name means a changed binding costs one new encoding, and later frames
        // reuse it without allocating.
        if (!_keyText.TryGetValue(key, out var text))
        {
            text = Zero(key);
            _keyText[key] = text;
        }

        var r = Screen(rect);
        var pixels = 14f * _scale;
        var font = _fonts.Pick(pixels, true);
        var width = TextLayout.Measure(font, text, pixels);
        // The cap is centred under the control, 4 units below it, with 7 units of padding on each
        // side of the text. At scale 2, text 30 pixels wide gets a cap 58 wide and 40 high.
        var cap = new Rectangle(r.X + ((r.Width - width) / 2f) - (7f * _scale), r.Y + r.Height + (4f * _scale), width + (14f * _scale), 20f * _scale);
        Raylib.DrawRectangleRounded(cap, UiRenderer.Roundness(cap, 5f * _scale), 6, Palette.Fade(Palette.PanelSolid, 0.85f * _light));
        Raylib.DrawRectangleRoundedLinesEx(cap, UiRenderer.Roundness(cap, 5f * _scale), 6, MathF.Max(1f, _scale), Palette.Fade(Palette.Edge, _light));
        // Pinning stops the garbage collector from moving the array while native code reads
        // through the pointer. The position is rounded to whole pixels to keep the glyphs sharp.
        fixed (byte* p = text)
        {
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(cap.X + (7f * _scale)), MathF.Round(cap.Y + ((cap.Height - pixels) / 2f))), pixels, TextLayout.Spacing(pixels), Palette.Fade(Palette.TextSecondary, _light));
        }
    }

    private Rectangle Screen(UiRect r) => new(r.X * _scale, r.Y * _scale, r.Width * _scale, r.Height * _scale);

    /// <summary>A rounded pad: shadow, face (sunk and darker while held), a lighter edge, a glyph and an optional label.</summary>
    private void Pad(UiRect rect, bool held, Color face, string glyph, byte[]? label)
    {
        var r = Screen(rect);
        // A held body drops 3 units while its shadow stays 4 units down, so 1 unit of shadow still
        // shows beneath it.
        var sink = held ? 3f * _scale : 0f;
        var shadow = new Rectangle(r.X, r.Y + (4f * _scale), r.Width, r.Height);
        var body = new Rectangle(r.X, r.Y + sink, r.Width, r.Height);
        // Raylib takes corner rounding as a fraction, not a length, so the 14-unit radius is
        // converted. Shadow and body share the size of r, so one value serves both.
        var radius = UiRenderer.Roundness(r, 14f * _scale);
        // Judged from the resting face rather than the darkened fill, so the ink colour does not
        // flip when the pad is pressed. Red and green must both be below 0x80; blue is not looked
        // at.
        var dark = face.R < 0x80 && face.G < 0x80;
        var fill = held ? Palette.Darken(face, 0.25f) : face;
        Raylib.DrawRectangleRounded(shadow, radius, 10, Palette.Fade(Palette.Shadow, _light));
        Raylib.DrawRectangleRounded(body, radius, 10, Palette.Fade(fill, (dark ? 0.88f : 1f) * _light));
        Raylib.DrawRectangleRoundedLinesEx(body, radius, 10, MathF.Max(1f, _scale), Palette.Fade(held ? Palette.Accent : Palette.Lighten(face, 0.18f), _light));
        var ink = Palette.Fade(dark ? Palette.Text : Palette.TextOnAccent, _light);
        var glyphSize = MathF.Min(body.Width, body.Height) * 0.42f;
        // With a label the glyph moves up to make room. On a pad 100 high and at least as wide,
        // the glyph is 42 high: it spans 22 to 64 with the label centred at 78, or starts at 29
        // without one.
        var glyphTop = label is null ? body.Y + ((body.Height - glyphSize) / 2f) : body.Y + (body.Height * 0.22f);
        IconPainter.Draw(glyph, new Rectangle(body.X + ((body.Width - glyphSize) / 2f), glyphTop, glyphSize, glyphSize), ink, true, _time);
        if (label is not null)
        {
            Label(label, new Vector2(body.X + (body.Width / 2f), body.Y + (body.Height * 0.78f)), 22f, ink);
        }
    }

    /// <summary>Tilt steering has no control to hold: a bar along the bottom shows where the pointer steers.</summary>
    private void TiltGauge(OnScreenControls controls)
    {
        // The two steering buttons are not drawn in this mode, but their rectangles still place
        // the bar: it runs from the left one's outer edge to the right one's, level with the right
        // one's bottom.
        var left = controls.LeftButton;
        var right = controls.RightButton;
        var track = Screen(new UiRect(left.X, right.Bottom - 28f, right.Right - left.X, 28f));
        Raylib.DrawRectangleRounded(track, 1f, 12, Palette.Fade(Palette.Panel, 0.88f));
        Raylib.DrawRectangleRoundedLinesEx(track, 1f, 12, MathF.Max(1f, _scale), Palette.Edge);
        var centre = new Vector2(track.X + (track.Width / 2f), track.Y + (track.Height / 2f));
        Raylib.DrawLineEx(centre - new Vector2(0f, track.Height * 0.3f), centre + new Vector2(0f, track.Height * 0.3f), MathF.Max(1f, 2f * _scale), Palette.TextSecondary);
        // Travel stops half a track height short of each end, where the rounded cap has its
        // centre. On a track 400 by 28, a steer of 1 moves the knob 186 pixels, and its radius of
        // about 11.8 stays inside the bar.
        var knob = centre + new Vector2(controls.Steer * ((track.Width / 2f) - (track.Height / 2f)), 0f);
        Raylib.DrawCircleV(knob, track.Height * 0.42f, Palette.Accent);
        var glyph = 30f * _scale;
        IconPainter.Draw("arrow_left", new Rectangle(track.X + (6f * _scale), track.Y - glyph - (8f * _scale), glyph, glyph), Palette.TextSecondary, true, _time);
        IconPainter.Draw("arrow_right", new Rectangle(track.X + track.Width - glyph - (6f * _scale), track.Y - glyph - (8f * _scale), glyph, glyph), Palette.TextSecondary, true, _time);
    }

    private void Wheel(OnScreenControls controls)
    {
        // Despite its name, WheelRadiusPixels is in canvas units like the centre, so both need the
        // scale. The parts below are painted back to front, and their order matters.
        var centre = controls.WheelCentre * _scale;
        var radius = controls.WheelRadiusPixels * _scale;
        var rim = 16f * _scale;
        Raylib.DrawCircleV(centre + new Vector2(0f, 4f * _scale), radius, Palette.Shadow);
        // The disc reaches halfway under the rim, so no gap can show between the two.
        Raylib.DrawCircleV(centre, radius - (rim * 0.5f), Palette.Fade(Palette.Panel, 0.45f));
        Raylib.DrawRing(centre, radius - rim, radius, 0f, 360f, 64, Palette.RaisedHover);
        Raylib.DrawRing(centre, radius - MathF.Max(1.5f, 1.5f * _scale), radius, 0f, 360f, 64, Palette.Fade(Palette.TextSecondary, 0.8f));
        Raylib.DrawRing(centre, radius - rim, radius - rim + MathF.Max(1f, _scale), 0f, 360f, 64, Palette.Edge);

        // Three spokes and a yellow mark at the top of the rim show how far it is turned.
        var turn = controls.WheelDegrees * (MathF.PI / 180f);
        for (var i = 0; i < 3; i++)
        {
            // Angles run clockwise from straight up, as the sine and negated cosine below give on
            // a screen whose y grows downwards. With no turn the spokes sit at 90, 210 and 330
            // degrees, leaving the top free for the mark.
            var a = turn + (MathF.PI / 2f) + (i * MathF.PI * 2f / 3f);
            var direction = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            Raylib.DrawLineEx(centre, centre + (direction * (radius - rim)), 12f * _scale, Palette.RaisedHover);
        }

        var top = new Vector2(MathF.Sin(turn), -MathF.Cos(turn));
        Raylib.DrawLineEx(centre + (top * (radius - rim)), centre + (top * radius), 8f * _scale, Palette.Accent);
        // Drawn after the spokes so that the hub covers the point where they meet.
        Raylib.DrawCircleV(centre, radius * 0.24f, Palette.Raised);
        Raylib.DrawRing(centre, radius * 0.24f - MathF.Max(1.5f, 1.5f * _scale), radius * 0.24f, 0f, 360f, 32, Palette.Fade(Palette.TextSecondary, 0.8f));
    }

    private void Stick(OnScreenControls controls)
    {
        var centre = controls.StickCentre * _scale;
        var radius = controls.StickRadiusPixels * _scale;
        Raylib.DrawCircleV(centre + new Vector2(0f, 4f * _scale), radius, Palette.Shadow);
        Raylib.DrawCircleV(centre, radius, Palette.Fade(Palette.Panel, 0.88f));
        Raylib.DrawRing(centre, radius - MathF.Max(1f, _scale), radius, 0f, 360f, 64, Palette.Edge);
        var glyph = radius * 0.3f;
        IconPainter.Draw("arrow_up", new Rectangle(centre.X - (glyph / 2f), centre.Y - radius + (6f * _scale), glyph, glyph), Palette.TextSecondary, true, _time);
        IconPainter.Draw("arrow_down", new Rectangle(centre.X - (glyph / 2f), centre.Y + radius - glyph - (6f * _scale), glyph, glyph), Palette.TextSecondary, true, _time);
        IconPainter.Draw("arrow_left", new Rectangle(centre.X - radius + (6f * _scale), centre.Y - (glyph / 2f), glyph, glyph), Palette.TextSecondary, true, _time);
        IconPainter.Draw("arrow_right", new Rectangle(centre.X + radius - glyph - (6f * _scale), centre.Y - (glyph / 2f), glyph, glyph), Palette.TextSecondary, true, _time);
        // Y is negated because a positive stick value means up while screen y grows downwards.
        // Travel of 0.62 and a knob of 0.38 add up to the full radius, so at full deflection the
        // knob just touches the edge.
        var knob = centre + (new Vector2(controls.Stick.X, -controls.Stick.Y) * radius * 0.62f);
        var knobRadius = radius * 0.38f;
        // Taken from the deflection itself, so a stick at exactly zero gets the resting colour.
        var held = controls.Stick != Vector2.Zero;
        Raylib.DrawCircleV(knob + new Vector2(0f, 3f * _scale), knobRadius, Palette.Shadow);
        Raylib.DrawCircleV(knob, knobRadius, held ? Palette.AccentDark : Palette.Accent);
        Raylib.DrawRing(knob, knobRadius - MathF.Max(1f, _scale), knobRadius, 0f, 360f, 48, Palette.Lighten(Palette.Accent, 0.2f));
    }

    /// <summary>
    /// The centre is already in window pixels, but the size is in canvas units: 22 at scale 1.5
    /// becomes 33 pixels. The colour is used as given, so the caller applies any fading.
    /// </summary>
    private void Label(byte[] text, Vector2 centre, float size, Color colour)
    {
        var pixels = size * _scale;
        var font = _fonts.Pick(pixels, true);
        var width = TextLayout.Measure(font, text, pixels);
        fixed (byte* p = text)
        {
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(centre.X - (width / 2f)), MathF.Round(centre.Y - (pixels / 2f))), pixels, TextLayout.Spacing(pixels), colour);
        }
    }

    private static byte[] Zero(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // The element added by the resize is zero, which ends the string for native code: "GAS"
        // becomes 71, 65, 83, 0.
        Array.Resize(ref bytes, bytes.Length + 1);
        return bytes;
    }
}
