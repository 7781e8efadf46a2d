/*
 * Walks the shown elements once a frame and hands each enabled one to the drawing method for its
 * type, which scales its canvas box to pixels and issues Raylib calls. Draw and DrawNotice set the
 * shared scale from the window size, so the other drawing methods and ToScreen depend on one of
 * them having run first. Text of every kind ends in DrawText, which keeps one layout per owning
 * element. Pictures end in Picture, which tries the icon painter and then the part models. Cached
 * layouts and keycap owners last until the active scene changes.
 */
using System.Numerics;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.UI;
using Raylib_cs;
using UiImage = Kerbside.Engine.UI.Image;

namespace Kerbside.Desktop.Ui;

/// <summary>
/// Draws the engine's UI model: panels, pictures, texts, buttons with their hover, pressed and
/// disabled looks, sliders and progress bars, back to front as the hit test sees them. Layout
/// comes from the canvas (1280×720 reference, scaled by the render size), so what is drawn is
/// exactly where a click lands.
/// </summary>
internal sealed unsafe class UiRenderer
{
    private readonly FontSet _fonts;
    private readonly Log _log;
    /// <summary>
    /// Holds a single layout per key, and DrawText updates it on each call. Two different texts
    /// under one owner would take turns overwriting it, which is why keycaps and notices bring keys
    /// of their own.
    /// </summary>
    private readonly Dictionary<UiElement, TextLayout> _layouts = new();
    /// <summary>
    /// Names already logged as having no picture. Picture runs every frame, so without this set a
    /// missing sprite would fill the log.
    /// </summary>
    private readonly HashSet<string> _unknownPictures = new(StringComparer.Ordinal);
    private readonly ModelPicture? _parts;
    private Scene? _scene;
    /// <summary>
    /// Screen pixels per canvas unit, rewritten at the start of Draw and DrawNotice.
    /// </summary>
    private float _scale = 1f;
    private float _time;

    public UiRenderer(FontSet fonts, Log log, ModelPicture? parts = null)
    {
        _fonts = fonts;
        _log = log;
        _parts = parts;
    }

    public float Scale => _scale;

    /// <summary>Elements drawn last frame.</summary>
    public int LastDrawCount { get; private set; }

    public void Draw(EngineContext engine, int width, int height)
    {
        var scene = engine.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            // Both dictionaries are keyed by elements, so keeping them would hold the old scene's
            // elements in memory. Whatever is still needed is rebuilt on the next draw.
            _scene = scene;
            _layouts.Clear();
            _hintOwners.Clear();
        }

        // The smaller ratio wins, so the whole reference canvas fits: 2560×1440 gives 2, while
        // 2560×720 gives 1.
        _scale = MathF.Min(width / Canvas.ReferenceWidth, height / Canvas.ReferenceHeight);
        // The tile pulse and the icon painter run on the unscaled clock; progress bars read
        // engine.Time.Time instead.
        _time = (float)engine.Time.UnscaledTime;
        var order = engine.Ui.ShownOrder;
        LastDrawCount = 0;
        for (var i = 0; i < order.Count; i++)
        {
            var element = order[i];
            if (!element.IsActiveAndEnabled)
            {
                continue;
            }

            // Counted before dispatch, so invisible panels, empty texts and element types without
            // a case below are included.
            LastDrawCount++;
            switch (element)
            {
                case Panel panel:
                    DrawPanel(panel);
                    break;
                case UiImage image:
                    DrawImage(image);
                    break;
                case Text text:
                    DrawText(text, text.Value, ToScreen(text.Rect), text.FontSize, text.Bold, ToColour(text.Color), text.Align);
                    break;
                case Button button:
                    DrawButton(button);
                    break;
                case Slider slider:
                    DrawSlider(slider);
                    break;
                case ProgressBar bar:
                    DrawProgress(bar, engine);
                    break;
            }
        }
    }

    /// <summary>
    /// A message along the bottom of the window, over everything: a scene that could not be
    /// loaded is said in plain words rather than silently not happening.
    /// </summary>
    public void DrawNotice(UiElement? owner, string text, int width, int height, float alpha)
    {
        // Set here as well, so a notice is sized correctly even when Draw has not run for this
        // window size.
        _scale = MathF.Min(width / Canvas.ReferenceWidth, height / Canvas.ReferenceHeight);
        var w = MathF.Min(width - (40f * _scale), 1100f * _scale);
        // At 1280×720 the box is 1100 wide and 110 high with its top 150 above the bottom edge,
        // which leaves 40 clear beneath it.
        var box = new Rectangle((width - w) / 2f, height - (150f * _scale), w, 110f * _scale);
        Raylib.DrawRectangleRounded(box, Roundness(box, 14f * _scale), 10, Palette.Fade(Palette.PanelSolid, 0.95f * alpha));
        Raylib.DrawRectangleRoundedLinesEx(box, Roundness(box, 14f * _scale), 10, MathF.Max(1f, 2f * _scale), Palette.Fade(Palette.Danger, alpha));
        var inner = new Rectangle(box.X + (20f * _scale), box.Y, box.Width - (40f * _scale), box.Height);
        // The owner only selects the cached layout. Without one, notices share NoticeOwner's.
        DrawText(owner ?? NoticeOwner, text, inner, 18f, false, Palette.Fade(Palette.Text, alpha), TextAlign.Left);
    }

    /// <summary>
    /// Never drawn as a panel; it is only a dictionary key for the notice text. The layout under it
    /// is dropped on a scene change like the others.
    /// </summary>
    private static readonly Panel NoticeOwner = new();

    /// <summary>
    /// Scales without an offset, so the canvas origin stays at the window's top left pixel.
    /// </summary>
    public Rectangle ToScreen(UiRect rect) => new(rect.X * _scale, rect.Y * _scale, rect.Width * _scale, rect.Height * _scale);

    public static Color ToColour(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Raylib's roundness for a corner radius in screen pixels.</summary>
    public static float Roundness(Rectangle r, float radius)
    {
        // Raylib takes the radius as a share of half the shorter side: 14 pixels on a button 56
        // high is 2 × 14 / 56 = 0.5. A radius past half the side is held at 1, fully round ends,
        // and an empty box gives 0 instead of a division by zero.
        var shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0f ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    /// <summary>The face of a dark raised control (secondary and round buttons) in each state.</summary>
    private static Color RaisedFill(ControlState state) => state switch
    {
        ControlState.Hovered => Palette.RaisedHover,
        ControlState.Pressed => Palette.Darken(Palette.Raised, 0.25f),
        ControlState.Disabled => Palette.Fade(Palette.Raised, 0.6f),
        _ => Palette.Raised,
    };

    public void Picture(string name, Rectangle area, Color tint, bool preserveAspect)
    {
        // The order of the conditions matters: part models are tried only when the icon painter
        // returns false, and the name is added only when both have failed. Comparing with true
        // also covers a null _parts. A part model takes a disabled flag rather than a tint, so
        // alpha below 200 stands for disabled, as with a locked tile's ink at 255 × 0.55 = 140.
        if (!IconPainter.Draw(name, area, tint, preserveAspect, _time) && _parts?.Draw(name, area, tint.A < 200) != true && _unknownPictures.Add(name))
        {
            _log.Engine($"no picture is drawn for the sprite '{name}'");
        }
    }

    private void DrawPanel(Panel panel)
    {
        if (panel.Invisible)
        {
            return;
        }

        var r = ToScreen(panel.Rect);
        var colour = ToColour(panel.Color);
        var radius = panel.CornerRadius * _scale;
        if (panel.Picture is { } picture)
        {
            // Behind a picture the panel's colour is laid only when the corners are rounded; a
            // square panel shows the picture alone.
            if (radius > 0f && colour.A > 0)
            {
                Raylib.DrawRectangleRounded(r, Roundness(r, radius), 10, colour);
            }

            // The picture gets opaque white as its tint, whatever the panel's own colour is.
            Picture(picture.Name, r, Palette.Fade(Palette.Text, 1f), preserveAspect: false);
            return;
        }

        if (colour.A == 0)
        {
            return;
        }

        if (radius > 0.5f)
        {
            Raylib.DrawRectangleRounded(r, Roundness(r, radius), 10, colour);
            // Only fairly opaque fills get the lighter rim: Palette.Panel with alpha 224 does,
            // Palette.Shadow with 80 does not.
            if (colour.A > 160)
            {
                Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, radius), 10, MathF.Max(1f, _scale), Palette.Fade(Palette.Lighten(colour, 0.16f), 0.9f));
            }
        }
        else
        {
            Raylib.DrawRectangleRec(r, colour);
        }
    }

    private void DrawImage(UiImage image)
    {
        var r = ToScreen(image.Rect);
        var colour = ToColour(image.Color);
        // Without a sprite the image is a plain block of its colour; with one, the same colour
        // becomes the tint.
        if (image.Sprite is null)
        {
            Raylib.DrawRectangleRec(r, colour);
            return;
        }

        Picture(image.Sprite.Name, r, colour, image.PreserveAspect);
    }

    private void DrawButton(Button button)
    {
        DrawButtonFace(button);
        if (button.KeyHint.Length > 0)
        {
            // Placed from the button's resting box, not its lifted face, so the keycap stays still
            // while the button is hovered or pressed.
            DrawKeyHint(button, button.KeyHint, ToScreen(button.Rect));
        }
    }

    /// <summary>A small keycap centred under a button, naming the key that presses it.</summary>
    public void DrawKeyHint(UiElement owner, string key, Rectangle below)
    {
        var h = 22f * _scale;
        // The width is estimated at 9 units a character plus 16 of padding, not measured. At scale
        // 1 a single letter comes to 25 and is raised to the minimum of 35.2, while three letters
        // give 43.
        var w = MathF.Max(h * 1.6f, ((key.Length * 9f) + 16f) * _scale);
        var cap = new Rectangle(below.X + ((below.Width - w) / 2f), below.Y + below.Height + (4f * _scale), w, h);
        Raylib.DrawRectangleRounded(cap, Roundness(cap, 5f * _scale), 6, Palette.Fade(Palette.PanelSolid, 0.85f));
        Raylib.DrawRectangleRoundedLinesEx(cap, Roundness(cap, 5f * _scale), 6, MathF.Max(1f, _scale), Palette.Edge);
        DrawText(KeyHintOwner(owner), key, cap, 14f, true, Palette.TextSecondary, TextAlign.Center);
    }

    // A text layout of its own for each button's keycap, apart from the button's label.
    private readonly Dictionary<UiElement, Panel> _hintOwners = new();

    private Panel KeyHintOwner(UiElement owner)
    {
        // Made on first use and kept until the scene changes, so the same key finds the same
        // layout every frame.
        if (!_hintOwners.TryGetValue(owner, out var panel))
        {
            panel = new Panel();
            _hintOwners[owner] = panel;
        }

        return panel;
    }

    private void DrawButtonFace(Button button)
    {
        var r = ToScreen(button.Rect);
        // A button that is not interactable looks disabled whatever its pointer state says.
        var state = button.Interactable ? button.State : ControlState.Disabled;
        // Screen y grows downwards, so a hovered face rises by 2 units and a pressed one sinks by
        // 2.
        var lift = state switch
        {
            ControlState.Hovered => -2f * _scale,
            ControlState.Pressed => 2f * _scale,
            _ => 0f,
        };

        var face = new Rectangle(r.X, r.Y + lift, r.Width, r.Height);
        Color fill;
        Color ink;
        // Each style draws its own face and chooses the ink that the label and icon below are
        // drawn in.
        switch (button.Style)
        {
            case ButtonStyle.Primary:
                fill = state switch
                {
                    ControlState.Hovered => Palette.Lighten(Palette.Accent, 0.18f),
                    ControlState.Pressed => Palette.AccentDark,
                    ControlState.Disabled => Palette.Disabled,
                    _ => Palette.Accent,
                };
                ink = state == ControlState.Disabled ? Palette.DisabledText : Palette.TextOnAccent;
                if (state != ControlState.Pressed && state != ControlState.Disabled)
                {
                    // Drawn before the face and from the resting box, so the shadow stays put as
                    // the face lifts: 4 units show below a resting button and 6 below a hovered
                    // one. Pressed and disabled buttons lie flat.
                    Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + (4f * _scale), r.Width, r.Height), Roundness(r, 14f * _scale), 10, Palette.Shadow);
                }

                Raylib.DrawRectangleRounded(face, Roundness(face, 14f * _scale), 10, fill);
                break;
            case ButtonStyle.Secondary:
                fill = RaisedFill(state);
                ink = state == ControlState.Disabled ? Palette.DisabledText : Palette.Text;
                Raylib.DrawRectangleRounded(face, Roundness(face, 14f * _scale), 10, fill);
                Raylib.DrawRectangleRoundedLinesEx(face, Roundness(face, 14f * _scale), 10, MathF.Max(1f, _scale), state == ControlState.Hovered ? Palette.Accent : Palette.Edge);
                break;
            case ButtonStyle.Round:
                fill = RaisedFill(state);
                ink = state == ControlState.Disabled ? Palette.DisabledText : Palette.Text;
                var centre = new Vector2(face.X + (face.Width / 2f), face.Y + (face.Height / 2f));
                // The shorter side sets the circle, so a box that is not square still gets a round
                // button centred in it.
                var radius = MathF.Min(face.Width, face.Height) / 2f;
                Raylib.DrawCircleV(centre + new Vector2(0f, 3f * _scale), radius, Palette.Shadow);
                Raylib.DrawCircleV(centre, radius, fill);
                // The rim is drawn inwards from the radius, so it does not enlarge the button.
                Raylib.DrawRing(centre, radius - MathF.Max(1f, 1.5f * _scale), radius, 0f, 360f, 48, state == ControlState.Hovered ? Palette.Accent : Palette.Edge);
                break;
            case ButtonStyle.Tile:
                var open = state != ControlState.Disabled;
                // Swings between 0 and 1 about every two seconds (2π / 3.2), for the highest open
                // tile alone. The open test comes first, so locked tiles skip the search through
                // their siblings.
                var pulse = open && IsHighestOpenTile(button) ? 0.5f + (0.5f * MathF.Sin(_time * 3.2f)) : 0f;
                fill = !open ? new Color(0x2A, 0x2F, 0x38, 0xFF)
                    : state == ControlState.Pressed ? Palette.AccentDark
                    : state == ControlState.Hovered ? Palette.Lighten(Palette.Accent, 0.18f)
                    : Palette.Accent;
                ink = open ? Palette.TextOnAccent : Palette.Fade(Palette.TextSecondary, 0.55f);
                if (pulse > 0f)
                {
                    // The halo reaches 4 to 10 units beyond the face as its opacity goes from 0.25
                    // to 0.45. It has to be drawn before the shadow and face, which cover its
                    // middle.
                    var grow = (4f + (6f * pulse)) * _scale;
                    var halo = new Rectangle(face.X - grow, face.Y - grow, face.Width + (2f * grow), face.Height + (2f * grow));
                    Raylib.DrawRectangleRounded(halo, Roundness(halo, 20f * _scale), 10, Palette.Fade(Palette.Accent, 0.25f + (0.2f * pulse)));
                }

                if (open && state != ControlState.Pressed)
                {
                    Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + (4f * _scale), r.Width, r.Height), Roundness(r, 16f * _scale), 10, Palette.Shadow);
                }

                Raylib.DrawRectangleRounded(face, Roundness(face, 16f * _scale), 10, fill);
                if (!open)
                {
                    Raylib.DrawRectangleRoundedLinesEx(face, Roundness(face, 16f * _scale), 10, MathF.Max(1f, _scale), Palette.Edge);
                }

                break;
            // Other styles have no face, only ink. Fill stays unassigned here, so the compiler
            // rejects reading it after the switch.
            default:
                ink = state switch
                {
                    ControlState.Hovered => Palette.Accent,
                    ControlState.Pressed => Palette.AccentDark,
                    ControlState.Disabled => Palette.DisabledText,
                    _ => Palette.Text,
                };
                break;
        }

        var hasLabel = button.Label.Length > 0;
        // This test comes before the locked tile and icon cases, so a scene picture gets the card
        // layout in any style or state.
        if (button.Icon is { } picture && IsScenePicture(picture.Name))
        {
            // A card: the mode's picture across the top, its name below.
            var inset = 12f * _scale;
            // On a face 200 high at scale 1 the picture runs from 12 to 148, leaving 52 for the
            // name.
            var area = new Rectangle(face.X + inset, face.Y + inset, face.Width - (2f * inset), (face.Height * 0.74f) - inset);
            // Clips whatever the picture paints outside its area. The scissor has to end before
            // the label, which lies below that area and would be cut away.
            Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
            Picture(picture.Name, area, state == ControlState.Disabled ? Palette.DisabledText : Palette.Text, preserveAspect: false);
            Raylib.EndScissorMode();
            if (hasLabel)
            {
                var below = new Rectangle(face.X, area.Y + area.Height, face.Width, face.Y + face.Height - (area.Y + area.Height));
                DrawText(button, button.Label, below, button.FontSize, true, ink, TextAlign.Center);
            }

            return;
        }

        if (button.Style == ButtonStyle.Tile && state == ControlState.Disabled && hasLabel)
        {
            // A locked level keeps its number, small in the corner, beside the scene's lock.
            var corner = new Rectangle(face.X + (10f * _scale), face.Y + (6f * _scale), face.Width * 0.4f, 30f * _scale);
            DrawText(button, button.Label, corner, 20f, true, ink, TextAlign.Left);
            // Returns before the icon step, so a locked tile with a label does not draw its own
            // icon.
            return;
        }

        if (button.Icon is { } icon)
        {
            var side = MathF.Min(face.Width, face.Height) * (button.Style == ButtonStyle.Round ? 0.5f : 0.56f);
            // With a label the icon sits at the left, otherwise in the middle. On a labelled
            // 200×50 button that is not round, the side is 28 and the icon starts 11 in.
            var iconArea = hasLabel
                ? new Rectangle(face.X + (face.Height * 0.22f), face.Y + ((face.Height - side) / 2f), side, side)
                : new Rectangle(face.X + ((face.Width - side) / 2f), face.Y + ((face.Height - side) / 2f), side, side);
            Picture(icon.Name, iconArea, ink, preserveAspect: true);
            if (hasLabel)
            {
                var inset = (face.Height * 0.22f) + side;
                // Narrows the face to what is right of the icon, and the label is centred in that.
                // In the 200×50 example, 39 is taken and 161 remains.
                face = new Rectangle(face.X + inset, face.Y, face.Width - inset, face.Height);
            }
        }

        if (hasLabel)
        {
            var bold = button.Style is ButtonStyle.Primary or ButtonStyle.Tile;
            DrawText(button, button.Label, face, button.FontSize, bold, ink, TextAlign.Center);
        }
    }

    /// <summary>Pictures of whole scenes, drawn full size rather than as an icon in the ink colour.</summary>
    private static bool IsScenePicture(string name) => name.StartsWith("mode_", StringComparison.Ordinal);

    /// <summary>The open tile that comes last among its siblings: the level the player is up to.</summary>
    private static bool IsHighestOpenTile(Button button)
    {
        var parent = button.GameObject.Parent;
        // Without a parent there are no siblings to compare with, so the tile never pulses.
        if (parent is null)
        {
            return false;
        }

        // Turns true once the loop reaches this button; from then on any active, interactable tile
        // rules it out. With tiles 1 to 3 open and 4 locked, tile 2 is ruled out by 3, while 3
        // passes because 4 is not interactable.
        var seen = false;
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var other = children[i].GetComponent<Button>();
            if (other is null || other.Style != ButtonStyle.Tile || !children[i].ActiveInHierarchy)
            {
                continue;
            }

            if (ReferenceEquals(other, button))
            {
                seen = true;
            }
            else if (seen && other.Interactable)
            {
                return false;
            }
        }

        // Still false when the loop never met this button among the active tiles.
        return seen;
    }

    private void DrawSlider(Slider slider)
    {
        var r = ToScreen(slider.Rect);
        var disabled = !slider.Interactable;
        var state = disabled ? ControlState.Disabled : slider.State;
        if (slider.Label.Length > 0)
        {
            var labelWidth = 220f * _scale;
            // The label lies outside the slider's own box, so a labelled slider needs 238 canvas
            // units free to its left.
            var labelArea = new Rectangle(r.X - labelWidth - (18f * _scale), r.Y, labelWidth, r.Height);
            DrawText(slider, slider.Label, labelArea, 22f, false, disabled ? Palette.DisabledText : Palette.Text, TextAlign.Right);
        }

        var trackHeight = MathF.Max(4f, 10f * _scale);
        var track = new Rectangle(r.X, r.Y + ((r.Height - trackHeight) / 2f), r.Width, trackHeight);
        Raylib.DrawRectangleRounded(track, 1f, 8, Palette.Raised);
        Raylib.DrawRectangleRoundedLinesEx(track, 1f, 8, MathF.Max(1f, _scale), Palette.Edge);
        // One width places both the fill and the knob: a 300 pixel track at 0.25 is filled for 75,
        // with the knob centred there. At either end half the knob hangs over the track.
        var fillWidth = track.Width * slider.Normalized;
        // Skips a sliver of up to half a pixel; the knob is drawn regardless.
        if (fillWidth > 0.5f)
        {
            Raylib.DrawRectangleRounded(new Rectangle(track.X, track.Y, fillWidth, track.Height), 1f, 8, disabled ? Palette.Disabled : Palette.Accent);
        }

        var knob = new Vector2(track.X + fillWidth, track.Y + (track.Height / 2f));
        var knobRadius = (state is ControlState.Hovered or ControlState.Pressed ? 16f : 14f) * _scale;
        Raylib.DrawCircleV(knob + new Vector2(0f, 2f * _scale), knobRadius, Palette.Shadow);
        Raylib.DrawCircleV(knob, knobRadius, disabled ? Palette.DisabledText : Palette.Text);
        Raylib.DrawCircleV(knob, knobRadius * 0.45f, state == ControlState.Pressed ? Palette.AccentDark : disabled ? Palette.Disabled : Palette.Accent);
    }

    private void DrawProgress(ProgressBar bar, EngineContext engine)
    {
        var r = ToScreen(bar.Rect);
        var radius = r.Height / 2f;
        Raylib.DrawRectangleRounded(r, 1f, 10, Palette.Raised);
        Raylib.DrawRectangleRoundedLinesEx(r, 1f, 10, MathF.Max(1f, _scale), Palette.Edge);
        var fill = bar.Fill(engine.Time.Time);
        if (fill > 0f)
        {
            var inset = MathF.Max(2f, 3f * _scale);
            // A started bar is never narrower than half its height, so a tiny fill remains
            // visible. For a 400×20 bar at scale 1 the inset is 3: a fill of 0.5 gives 197, while
            // 0.01 gives 3.94 and is raised to 10.
            var inner = new Rectangle(r.X + inset, r.Y + inset, MathF.Max(radius, (r.Width - (2f * inset)) * fill), r.Height - (2f * inset));
            Raylib.DrawRectangleRounded(inner, 1f, 10, ToColour(bar.Color));
        }
    }

    /// <summary>Draws a text in a canvas box: wrapped to its width, centred in its height.</summary>
    private void DrawText(UiElement owner, string text, Rectangle area, float size, bool bold, Color colour, TextAlign align)
    {
        if (text.Length == 0 || colour.A == 0)
        {
            return;
        }

        if (!_layouts.TryGetValue(owner, out var layout))
        {
            layout = new TextLayout();
            _layouts[owner] = layout;
        }

        // Wrapping works in canvas units, like the font size, so the pixel width is divided back:
        // 450 pixels at scale 1.5 is 300 units. The minimum of 1 keeps a collapsed box from
        // passing a zero or negative width.
        layout.Update(text, MathF.Max(1f, area.Width / _scale), size, bold, _fonts);
        var pixelSize = size * _scale;
        // The font is picked for the final pixel size, and the same font and size serve measuring
        // and drawing; otherwise centred and right-aligned lines would drift.
        var font = _fonts.Pick(pixelSize, bold);
        var lineHeight = pixelSize * 1.2f;
        var count = layout.LineCount;
        // Centres the block of lines, then each glyph row within its line. Two lines of 20 pixels
        // in a box 100 high have a line height of 24, so the top is 26 + 2 = 28 and the second
        // line starts at 52. Text taller than its box spills equally above and below, as nothing
        // clips it.
        var top = area.Y + ((area.Height - (lineHeight * count)) / 2f) + ((lineHeight - pixelSize) / 2f);
        for (var i = 0; i < count; i++)
        {
            var line = layout.Line(i);
            var width = TextLayout.Measure(font, line, pixelSize);
            var x = align switch
            {
                TextAlign.Left => area.X,
                TextAlign.Right => area.X + area.Width - width,
                _ => area.X + ((area.Width - width) / 2f),
            };

            // Pins the line's bytes while native code reads them. Raylib reads up to a zero byte,
            // so the line must be followed by one.
            fixed (byte* p = line)
            {
                // Whole pixels keep glyph edges crisp.
                Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(top + (i * lineHeight))), pixelSize, TextLayout.Spacing(pixelSize), colour);
            }
        }
    }
}
