/*
 * Turns a picture name and a rectangle into immediate Raylib draw calls, so a caller asks for the
 * picture again on every frame. Draw first handles the pictures that fill the rectangle itself;
 * for the rest it stores the centre and half side of a square in two static fields, then hands
 * over to a shape method. Those methods work in units of that half side, and the small helpers
 * turn the units into pixels through P and S, so the fields must be set before they run. The mode
 * scenes skip the fields and place things by fractions of their rectangle. Within a picture later
 * shapes cover earlier ones, so the order of calls is part of the drawing.
 */
using System.Numerics;
using Raylib_cs;

namespace Kerbside.Desktop.Ui;

/// <summary>
/// The game's pictures, drawn as vector shapes each frame so they stay sharp at any window
/// size: icons (lock, coin, sound, gear, seat belt, arrows…) and the mode pictures. Coordinates
/// inside an icon run from -1 to 1 across its square.
/// </summary>
internal static class IconPainter
{
    /// <summary>
    /// Wall colours for ModeCity, paired by index with BuildingHeights; its loop reads indexes 0 to
    /// 4 of both, so neither array may have fewer than five entries.
    /// </summary>
    private static readonly Color[] Pastels = [new(0xF4, 0xC7, 0xA1, 0xFF), new(0xBF, 0xE3, 0xD0, 0xFF), new(0xBC, 0xD6, 0xF0, 0xFF), new(0xD9, 0xC8, 0xEC, 0xFF), new(0xF6, 0xE3, 0xA1, 0xFF)];
    /// <summary>
    /// Fractions of the picture's height. The walls stand on a line at 0.62, so a value above that
    /// would rise out of the top, and the third row of windows ends 0.28 below the roof, so a value
    /// under 0.28 would leave windows hanging over the road.
    /// </summary>
    private static readonly float[] BuildingHeights = [0.42f, 0.3f, 0.5f, 0.36f, 0.46f];
    /// <summary>
    /// Pixel position of the current icon's middle, and below it half the side of its square. Each
    /// icon Draw overwrites both, so they hold only for the icon being drawn.
    /// </summary>
    private static Vector2 _centre;
    private static float _half;

    /// <summary>Draws the named picture in the rectangle; returns false for a name it does not know.</summary>
    public static bool Draw(string name, Rectangle area, Color tint, bool preserveAspect, float time)
    {
        // These names use the rectangle's own width and height rather than a square, so they
        // return before the centre and half side are set. Whatever they call must therefore take
        // pixels and not go through P or S.
        switch (name)
        {
            case "white":
                Raylib.DrawRectangleRec(area, tint);
                return true;
            case "gradient_left":
                // The gradient call takes whole pixels, so the casts drop any fraction of the
                // rectangle. The colour is the same at both ends and only its alpha runs from 235
                // at the left to 0 at the right.
                Raylib.DrawRectangleGradientH((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height, Palette.Tint(new Color(10, 12, 16, 235), tint), Palette.Tint(new Color(10, 12, 16, 0), tint));
                return true;
            case "mode_day":
                ModeDay(area, tint);
                return true;
            case "mode_night":
                ModeNight(area, tint, time);
                return true;
            case "mode_city":
                ModeCity(area, tint);
                return true;
            case "tile":
                Raylib.DrawRectangleRounded(area, 0.2f, 8, tint);
                return true;
        }

        // The icon is never stretched; the flag only picks which side sets its size. In a 100 by
        // 40 area, true gives a square of 40 that fits inside, while false gives one of 100 that
        // reaches 30 pixels past the top and the bottom.
        var side = preserveAspect ? MathF.Min(area.Width, area.Height) : MathF.Max(area.Width, area.Height);
        _centre = new Vector2(area.X + (area.Width / 2f), area.Y + (area.Height / 2f));
        _half = side / 2f;
        // Several names may share one picture, such as "star", "rate" and "sticker", so a change
        // to a shape method shows under each name that leads to it.
        switch (name)
        {
            case "lock":
                Lock(tint);
                return true;
            case "coin":
                Coin(tint);
                return true;
            case "sound_on":
                Speaker(tint, true);
                return true;
            case "sound_off":
                Speaker(tint, false);
                return true;
            case "music":
                Music(tint);
                return true;
            case "effects":
                Speaker(tint, true);
                return true;
            case "gear":
                Gear(tint);
                return true;
            case "seat_belt":
                SeatBelt(tint);
                return true;
            case "arrow_left":
                Arrow(tint, -1f, 0f);
                return true;
            case "arrow_right":
            case "next":
                Arrow(tint, 1f, 0f);
                return true;
            case "arrow_up":
                Arrow(tint, 0f, -1f);
                return true;
            case "arrow_down":
                Arrow(tint, 0f, 1f);
                return true;
            case "back":
                Chevron(tint, -1f);
                return true;
            case "hint":
                // A way with a turn in it, ending in an arrow: the route to follow.
                Line(-0.62f, 0.75f, -0.62f, 0.05f, 0.22f, tint);
                Line(-0.62f, 0.05f, 0.3f, 0.05f, 0.22f, tint);
                Tri(P(0.85f, 0.05f), P(0.28f, -0.4f), P(0.28f, 0.5f), tint);
                Circle(-0.62f, 0.75f, 0.17f, tint);
                return true;
            case "play":
                Tri(P(-0.45f, -0.65f), P(-0.45f, 0.65f), P(0.7f, 0f), tint);
                return true;
            case "engine_start":
                // Start and stop differ only in the disc colour. It is tinted here because Power
                // draws the disc exactly as given and applies the tint only to the sign on top.
                Power(Palette.Tint(Palette.Go, tint), tint);
                return true;
            case "engine_stop":
                Power(Palette.Tint(Palette.Danger, tint), tint);
                return true;
            case "pause":
                Box(-0.55f, -0.65f, 0.38f, 1.3f, tint);
                Box(0.17f, -0.65f, 0.38f, 1.3f, tint);
                return true;
            case "star":
            case "rate":
                Star(tint);
                return true;
            case "more_games":
                MoreGames(tint);
                return true;
            case "privacy":
                Shield(tint);
                return true;
            case "home":
                Home(tint);
                return true;
            case "restart":
                Restart(tint);
                return true;
            case "close":
                Cross(tint);
                return true;
            case "check":
                Line(-0.6f, 0.05f, -0.15f, 0.5f, 0.22f, tint);
                Line(-0.15f, 0.5f, 0.65f, -0.45f, 0.22f, tint);
                return true;
            case "car":
            case "garage":
                CarSide(tint);
                return true;
            case "steering_wheel":
                SteeringWheel(tint);
                return true;
            case "pedal_gas":
                Pedal(tint, 0.5f);
                return true;
            case "pedal_brake":
                Pedal(tint, 0.8f);
                return true;
            case "drive":
                Letter(tint, 'D');
                return true;
            case "reverse":
                Letter(tint, 'R');
                return true;
            case "paint":
                Paint(tint);
                return true;
            case "sticker":
                Star(tint);
                return true;
            case "spoiler":
                Box(-0.8f, -0.35f, 1.6f, 0.25f, tint);
                Box(-0.6f, -0.1f, 0.16f, 0.6f, tint);
                Box(0.44f, -0.1f, 0.16f, 0.6f, tint);
                return true;
            case "tattoo":
                Flame(tint);
                return true;
            case "logo":
                Coin(tint);
                return true;
            case "help":
                QuestionMark(tint);
                return true;
            case "control_buttons":
                Rounded(-0.95f, -0.35f, 0.8f, 0.7f, 0.3f, tint);
                Rounded(0.15f, -0.35f, 0.8f, 0.7f, 0.3f, tint);
                return true;
            case "control_tilt":
                Tilt(tint);
                return true;
            case "control_wheel":
                SteeringWheel(tint);
                return true;
            case "control_joystick":
                Ring(0f, 0f, 0.78f, 0.92f, 0f, 360f, tint);
                Circle(0.22f, -0.18f, 0.36f, tint);
                return true;
        }

        // The number after the eight characters of "pointer_" counts steps of 22.5 degrees, so
        // "pointer_4" turns the arrowhead 90 degrees, to the right. The range is not checked: 16
        // comes round to the same direction as 0, and a suffix that is not a whole number falls
        // through to false.
        if (name.StartsWith("pointer_", StringComparison.Ordinal) && int.TryParse(name.AsSpan(8), out var step))
        {
            Pointer(tint, step * 22.5f);
            return true;
        }

        // Nothing has been drawn at this point, so the caller can treat false as "no picture" and
        // put something else in the area.
        return false;
    }

    /// <summary>An arrowhead turned this many degrees clockwise from straight up (the bay arrow's 16 directions).</summary>
    private static void Pointer(Color c, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        // Screen y grows downward, hence the minus: 0 degrees gives (0, -1), up, and 90 gives (1,
        // 0), right. The across vector is this one turned a quarter clockwise, so At takes a
        // distance forward and a distance to the arrow's right.
        var along = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var across = new Vector2(-along.Y, along.X);
        Vector2 At(float f, float s) => P((along.X * f) + (across.X * s), (along.Y * f) + (across.Y * s));
        // Two halves mirrored about the arrow's axis share the edge from the tip to the notch at
        // -0.25. The tails reach further back, to -0.55, which a single triangle could not show.
        Tri(At(0.9f, 0f), At(-0.55f, 0.7f), At(-0.25f, 0f), c);
        Tri(At(0.9f, 0f), At(-0.25f, 0f), At(-0.55f, -0.7f), c);
    }

    private static void QuestionMark(Color c)
    {
        // Starts at the top and runs clockwise past the right to the lower left, leaving the hook
        // open on its left side.
        Ring(0f, -0.25f, 0.28f, 0.46f, -90f, 150f, c);
        Line(0.1f, 0.05f, 0f, 0.25f, 0.18f, c);
        Circle(0f, 0.62f, 0.12f, c);
    }

    /// <summary>A hand-held screen tipped to one side, with the arc it swings through.</summary>
    private static void Tilt(Color c)
    {
        // From 200 to 340 degrees the arc passes through 270, which is straight up, so it bows
        // over the screen drawn below it.
        Ring(0f, 0.35f, 0.8f, 0.9f, 200f, 340f, c);
        Line(-0.25f, -0.55f, 0.25f, 0.45f, 0.1f, c);
        Line(0.25f, -0.75f, 0.75f, 0.25f, 0.1f, c);
        Line(-0.25f, -0.55f, 0.25f, -0.75f, 0.1f, c);
        Line(0.25f, 0.45f, 0.75f, 0.25f, 0.1f, c);
    }

    /// <summary>
    /// Icon units to pixels, with y growing downward. For an area at (10, 20) of 100 by 40 with the
    /// aspect kept, the centre is (60, 40) and the half side 20, so (0.5, -1) lands on (70, 20).
    /// </summary>
    private static Vector2 P(float x, float y) => new(_centre.X + (x * _half), _centre.Y + (y * _half));

    /// <summary>
    /// For lengths, which scale but do not move with the centre. The unit is half a side, so a
    /// width of 2 spans the whole square.
    /// </summary>
    private static float S(float size) => size * _half;

    private static void Circle(float x, float y, float r, Color c) => Raylib.DrawCircleV(P(x, y), S(r), c);

    /// <summary>
    /// Angles are in degrees from the right and grow clockwise on screen, because y points down: 90
    /// is the bottom, and 270 or -90 the top. The end must be above the start for the arc to run
    /// the way it is written, which is why some calls start below zero.
    /// </summary>
    private static void Ring(float x, float y, float inner, float outer, float start, float end, Color c) =>
        Raylib.DrawRing(P(x, y), S(inner), S(outer), start, end, 48, c);

    /// <summary>
    /// The point is the top left corner, not the middle, and so it is in Rounded. Mirroring a box
    /// about the centre therefore means moving x to -x - w, not just changing its sign.
    /// </summary>
    private static void Box(float x, float y, float w, float h, Color c) =>
        Raylib.DrawRectangleRec(new Rectangle(P(x, y), S(w), S(h)), c);

    private static void Rounded(float x, float y, float w, float h, float roundness, Color c) =>
        Raylib.DrawRectangleRounded(new Rectangle(P(x, y), S(w), S(h)), roundness, 8, c);

    /// <summary>
    /// Raylib ends a thick line square, so a disc at each end rounds it off and fills the notch
    /// where two strokes meet at an angle. The discs carry the stroke half its thickness past the
    /// given points: 0.11 for a thickness of 0.22.
    /// </summary>
    private static void Line(float x1, float y1, float x2, float y2, float thick, Color c)
    {
        Raylib.DrawLineEx(P(x1, y1), P(x2, y2), S(thick), c);
        Raylib.DrawCircleV(P(x1, y1), S(thick) / 2f, c);
        Raylib.DrawCircleV(P(x2, y2), S(thick) / 2f, c);
    }

    /// <summary>Raylib fills only counter-clockwise triangles: turn the points round when needed.</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        // Takes pixels, not icon units, which lets Cone use it too. With y down, a negative cross
        // product means counter-clockwise on screen: (0, 0), (0, 10), (10, 0) gives -100 and is
        // drawn as it stands. Otherwise swapping the last two points reverses the turn, so callers
        // may list corners in either order.
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross < 0f)
        {
            Raylib.DrawTriangle(a, b, c, colour);
        }
        else
        {
            Raylib.DrawTriangle(a, c, b, colour);
        }
    }

    /// <summary>A round engine button: a coloured disc with the power sign.</summary>
    private static void Power(Color disc, Color tint)
    {
        var ink = Palette.Tint(Palette.Text, tint);
        Circle(0f, 0f, 0.95f, disc);
        // The ring runs from -60 to 240 degrees, which leaves a gap of 60 degrees centred on the
        // top, where the stroke of the sign comes down.
        Ring(0f, 0.05f, 0.4f, 0.52f, -60f, 240f, ink);
        Line(0f, -0.6f, 0f, -0.05f, 0.13f, ink);
    }

    private static void Lock(Color c)
    {
        // The upper half of a ring makes the bow. The two boxes that lengthen it are 0.16 wide,
        // the ring's 0.46 less 0.3, so their edges line up with it; a change to either radius has
        // to be made to the boxes as well.
        Ring(0f, -0.25f, 0.3f, 0.46f, 180f, 360f, c);
        Box(-0.46f, -0.27f, 0.16f, 0.3f, c);
        Box(0.3f, -0.27f, 0.16f, 0.3f, c);
        Rounded(-0.62f, -0.02f, 1.24f, 0.92f, 0.25f, c);
        // The keyhole is painted over the body in the panel colour, not cut out of it. The tint's
        // alpha goes along as a fraction from 0 to 1, so the keyhole fades together with the lock.
        var hole = Palette.Fade(Palette.PanelSolid, c.A / 255f);
        Circle(0f, 0.35f, 0.13f, hole);
        Box(-0.05f, 0.38f, 0.1f, 0.26f, hole);
    }

    private static void Coin(Color tint)
    {
        Circle(0f, 0f, 0.95f, Palette.Tint(Palette.AccentDark, tint));
        // The face is smaller and sits 0.05 higher than the dark disc, so the rim shows 0.05 at
        // the top and 0.15 at the bottom, which gives the coin its thickness.
        Circle(0f, -0.05f, 0.85f, Palette.Tint(Palette.Reward, tint));
        Ring(0f, -0.05f, 0.6f, 0.7f, 0f, 360f, Palette.Tint(Palette.Lighten(Palette.Reward, 0.35f), tint));
        Box(-0.1f, -0.45f, 0.2f, 0.8f, Palette.Tint(Palette.Lighten(Palette.Reward, 0.45f), tint));
    }

    private static void Speaker(Color c, bool on)
    {
        Box(-0.75f, -0.25f, 0.35f, 0.5f, c);
        // The horn has four corners, so it is split along one diagonal into two triangles. It
        // starts at -0.45 while the box behind it ends at -0.4, and that overlap hides the seam.
        Tri(P(-0.45f, -0.25f), P(0.05f, -0.7f), P(0.05f, 0.7f), c);
        Tri(P(-0.45f, -0.25f), P(0.05f, 0.7f), P(-0.45f, 0.25f), c);
        if (on)
        {
            Ring(0.05f, 0f, 0.28f, 0.4f, -50f, 50f, c);
            Ring(0.05f, 0f, 0.56f, 0.68f, -50f, 50f, c);
        }
        else
        {
            Line(0.3f, -0.3f, 0.8f, 0.3f, 0.14f, Palette.Tint(Palette.Danger, c));
            Line(0.3f, 0.3f, 0.8f, -0.3f, 0.14f, Palette.Tint(Palette.Danger, c));
        }
    }

    private static void Music(Color c)
    {
        Circle(-0.4f, 0.5f, 0.25f, c);
        Circle(0.5f, 0.35f, 0.25f, c);
        Box(-0.2f, -0.65f, 0.12f, 1.15f, c);
        Box(0.7f, -0.8f, 0.12f, 1.15f, c);
        // The slanted beam is again two triangles. It runs from the left edge of one stem to the
        // right edge of the other, -0.2 to 0.82, so moving a stem means moving the beam's corners
        // too.
        Tri(P(-0.2f, -0.65f), P(0.82f, -0.8f), P(0.82f, -0.55f), c);
        Tri(P(-0.2f, -0.65f), P(0.82f, -0.55f), P(-0.2f, -0.4f), c);
    }

    private static void Gear(Color c)
    {
        // Each tooth is a bar from 0.55 to 0.92 along its direction, and there is one for each 45
        // degrees. The inner ends lie under the ring, which reaches 0.72, so no gap opens between
        // tooth and wheel. The middle up to 0.3 stays undrawn, so what lies behind the gear shows
        // through.
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X) * 0.17f;
            var inner = dir * 0.55f;
            var outer = dir * 0.92f;
            var p1 = P(inner.X - side.X, inner.Y - side.Y);
            var p2 = P(inner.X + side.X, inner.Y + side.Y);
            var p3 = P(outer.X + side.X, outer.Y + side.Y);
            var p4 = P(outer.X - side.X, outer.Y - side.Y);
            // The four corners go round the tooth in order, so p1 and p3 are opposite and form the
            // diagonal both triangles share.
            Tri(p1, p2, p3, c);
            Tri(p1, p3, p4, c);
        }

        Ring(0f, 0f, 0.3f, 0.72f, 0f, 360f, c);
    }

    private static void SeatBelt(Color c)
    {
        // A seated figure with the belt across the chest.
        Circle(0f, -0.62f, 0.22f, c);
        Rounded(-0.42f, -0.32f, 0.84f, 0.8f, 0.4f, c);
        Rounded(-0.55f, 0.45f, 1.1f, 0.35f, 0.4f, c);
        // The belt and its buckle must follow the body shapes, or the body would cover them.
        Line(-0.38f, -0.3f, 0.42f, 0.42f, 0.16f, Palette.Tint(Palette.Accent, c));
        Circle(0.38f, 0.38f, 0.12f, Palette.Tint(Palette.Lines, c));
    }

    private static void Arrow(Color c, float dx, float dy)
    {
        // Exactly one of dx and dy is expected to be 1 or -1 and the other 0, as in the calls from
        // Draw. The tip and base of the head mirror by multiplying with it.
        if (dy == 0f)
        {
            Tri(P(0.85f * dx, 0f), P(0.05f * dx, -0.72f), P(0.05f * dx, 0.72f), c);
            // A rectangle is placed by its left edge, so the shaft cannot be mirrored by a sign
            // and gets a start for each side: -0.8 to 0.1 pointing right, -0.1 to 0.8 pointing
            // left. Either way it runs 0.05 into the head.
            Rounded(dx > 0 ? -0.8f : -0.1f, -0.2f, 0.9f, 0.4f, 0.5f, c);
        }
        else
        {
            Tri(P(0f, 0.85f * dy), P(-0.72f, 0.05f * dy), P(0.72f, 0.05f * dy), c);
            Rounded(-0.2f, dy > 0 ? -0.8f : -0.1f, 0.4f, 0.9f, 0.5f, c);
        }
    }

    private static void Chevron(Color c, float dx)
    {
        // With dx at -1 the strokes go from (0.3, -0.55) to (-0.3, 0) and back to (0.3, 0.55), so
        // the point is on the left; 1 would mirror it. The round ends of Line close the corner.
        Line(0.3f * -dx, -0.55f, -0.3f * -dx, 0f, 0.24f, c);
        Line(-0.3f * -dx, 0f, 0.3f * -dx, 0.55f, 0.24f, c);
    }

    private static void Star(Color c)
    {
        // The star's middle is lowered by 0.05 because its upper tip reaches further than the two
        // lower ones: it then spans about -0.9 to 0.82 instead of -0.95 to 0.77.
        var centre = P(0f, 0.05f);
        for (var i = 0; i < 5; i++)
        {
            // Tips are 72 degrees apart, starting at -90, the top, and the inner corners lie 36
            // degrees to either side at radius 0.4. Each turn draws one tip and the wedge that
            // joins it to the middle; neighbouring turns share an inner corner, so the five wedges
            // close the core.
            var a = (-90f + (i * 72f)) * MathF.PI / 180f;
            var l = (-90f + (i * 72f) - 36f) * MathF.PI / 180f;
            var r = (-90f + (i * 72f) + 36f) * MathF.PI / 180f;
            var tip = P(0.95f * MathF.Cos(a), 0.05f + (0.95f * MathF.Sin(a)));
            var left = P(0.4f * MathF.Cos(l), 0.05f + (0.4f * MathF.Sin(l)));
            var right = P(0.4f * MathF.Cos(r), 0.05f + (0.4f * MathF.Sin(r)));
            Tri(tip, left, right, c);
            Tri(centre, left, right, c);
        }
    }

    private static void MoreGames(Color c)
    {
        Rounded(-0.8f, -0.8f, 0.7f, 0.7f, 0.3f, c);
        Rounded(0.1f, -0.8f, 0.7f, 0.7f, 0.3f, c);
        Rounded(-0.8f, 0.1f, 0.7f, 0.7f, 0.3f, c);
        Rounded(0.1f, 0.1f, 0.7f, 0.7f, 0.3f, Palette.Tint(Palette.Accent, c));
    }

    private static void Shield(Color c)
    {
        Rounded(-0.62f, -0.8f, 1.24f, 0.9f, 0.3f, c);
        // The point begins at 0 while the rounded body reaches down to 0.1, so the two overlap and
        // look like one outline.
        Tri(P(-0.62f, 0f), P(0.62f, 0f), P(0f, 0.85f), c);
        var mark = Palette.Fade(Palette.PanelSolid, c.A / 255f);
        Line(-0.28f, -0.05f, -0.05f, 0.2f, 0.14f, mark);
        Line(-0.05f, 0.2f, 0.32f, -0.3f, 0.14f, mark);
    }

    private static void Home(Color c)
    {
        Tri(P(0f, -0.85f), P(-0.85f, -0.05f), P(0.85f, -0.05f), c);
        Box(-0.58f, -0.1f, 1.16f, 0.85f, c);
        // The door ends at 0.75, level with the foot of the walls, and is painted in the panel
        // colour at the tint's alpha, as the keyhole of Lock is.
        Box(-0.16f, 0.3f, 0.32f, 0.45f, Palette.Fade(Palette.PanelSolid, c.A / 255f));
    }

    private static void Restart(Color c)
    {
        // Leaves out 0 to 60 degrees, the lower right part of the circle; the arrowhead is laid
        // over the upper right.
        Ring(0f, 0f, 0.5f, 0.7f, 60f, 360f, c);
        Tri(P(0.25f, -0.95f), P(0.25f, -0.25f), P(0.85f, -0.6f), c);
    }

    private static void Cross(Color c)
    {
        Line(-0.5f, -0.5f, 0.5f, 0.5f, 0.22f, c);
        Line(-0.5f, 0.5f, 0.5f, -0.5f, 0.22f, c);
    }

    private static void CarSide(Color c)
    {
        Rounded(-0.95f, -0.05f, 1.9f, 0.45f, 0.5f, c);
        Tri(P(-0.55f, -0.05f), P(-0.3f, -0.45f), P(-0.3f, -0.05f), c);
        // The cabin goes 0.01 below the top of the body, which hides the line between them.
        // Windows and wheels come later because they lie on top of both.
        Box(-0.3f, -0.45f, 0.6f, 0.41f, c);
        Tri(P(0.3f, -0.45f), P(0.62f, -0.05f), P(0.3f, -0.05f), c);
        // Glass is 0.55 opaque at full tint and less as the tint fades: an alpha of 128 gives
        // about 0.28. The tyres take only the alpha, so a coloured tint leaves them dark.
        var glass = Palette.Fade(Palette.PanelSolid, 0.55f * c.A / 255f);
        Tri(P(-0.42f, -0.1f), P(-0.26f, -0.36f), P(-0.26f, -0.1f), glass);
        Box(-0.22f, -0.36f, 0.2f, 0.26f, glass);
        Box(0.02f, -0.36f, 0.24f, 0.26f, glass);
        Tri(P(0.3f, -0.36f), P(0.5f, -0.1f), P(0.3f, -0.1f), glass);
        var tyre = Palette.Fade(new Color(0x1B, 0x1C, 0x1E, 0xFF), c.A / 255f);
        Circle(-0.55f, 0.42f, 0.22f, tyre);
        Circle(0.55f, 0.42f, 0.22f, tyre);
        Circle(-0.55f, 0.42f, 0.1f, Palette.Fade(Palette.TextSecondary, c.A / 255f));
        Circle(0.55f, 0.42f, 0.1f, Palette.Fade(Palette.TextSecondary, c.A / 255f));
    }

    private static void SteeringWheel(Color c)
    {
        Ring(0f, 0f, 0.72f, 0.95f, 0f, 360f, c);
        Circle(0f, 0f, 0.22f, c);
        // The spokes end at 0.8, inside the rim's 0.72 to 0.95, and their round ends reach 0.88,
        // so they join the rim without showing outside it.
        Line(-0.8f, -0.05f, 0.8f, -0.05f, 0.16f, c);
        Line(0f, 0f, 0f, 0.8f, 0.16f, c);
    }

    private static void Pedal(Color c, float width)
    {
        Rounded(-width / 2f, -0.85f, width, 1.7f, 0.35f, c);
        var groove = Palette.Fade(Palette.PanelSolid, 0.5f * c.A / 255f);
        for (var i = 0; i < 4; i++)
        {
            // Grooves are inset 0.12 from each side, so they follow the pedal: 0.26 wide on the
            // 0.5 pedal and 0.56 on the 0.8 one. A width of 0.24 or less would leave nothing to
            // draw.
            Box((-width / 2f) + 0.12f, -0.55f + (i * 0.35f), width - 0.24f, 0.08f, groove);
        }
    }

    private static void Letter(Color c, char letter)
    {
        Ring(0f, 0f, 0.78f, 0.95f, 0f, 360f, c);
        // The letters are built from shapes and need no font. Only 'D' is tested for, so any other
        // character is drawn as an R.
        if (letter == 'D')
        {
            Box(-0.32f, -0.45f, 0.16f, 0.9f, c);
            Ring(-0.16f, 0f, 0.3f, 0.45f, -90f, 90f, c);
            // The two short boxes bridge the stem and the bowl. They are 0.15 high, as thick as
            // the ring, so the top and bottom strokes of the letter run on evenly.
            Box(-0.2f, -0.45f, 0.06f, 0.15f, c);
            Box(-0.2f, 0.3f, 0.06f, 0.15f, c);
        }
        else
        {
            Box(-0.32f, -0.45f, 0.16f, 0.9f, c);
            Ring(-0.1f, -0.2f, 0.12f, 0.26f, -90f, 90f, c);
            Line(-0.1f, 0.03f, 0.3f, 0.42f, 0.16f, c);
        }
    }

    private static void Paint(Color c)
    {
        Rounded(-0.75f, -0.8f, 1.3f, 0.5f, 0.4f, c);
        // The roller's wire is three boxes, each overlapping the one before at the corner so that
        // the bends are solid.
        Box(0.45f, -0.6f, 0.25f, 0.1f, c);
        Box(0.6f, -0.6f, 0.1f, 0.6f, c);
        Box(-0.15f, -0.05f, 0.85f, 0.1f, c);
        Rounded(-0.25f, 0.05f, 0.2f, 0.8f, 0.5f, Palette.Tint(Palette.Accent, c));
    }

    private static void Flame(Color c)
    {
        Circle(0f, 0.3f, 0.5f, c);
        Tri(P(-0.48f, 0.2f), P(0.48f, 0.2f), P(0.1f, -0.95f), c);
        Tri(P(-0.48f, 0.2f), P(-0.1f, -0.3f), P(-0.5f, -0.55f), c);
        Circle(0.05f, 0.38f, 0.25f, Palette.Tint(Palette.Accent, c));
    }

    private static void ModeDay(Rectangle a, Color tint)
    {
        // The sky takes the same 0.6 of the height that Lot is given as its horizon; change one
        // and the other must follow. The scene is then painted from back to front.
        Raylib.DrawRectangleGradientV((int)a.X, (int)a.Y, (int)a.Width, (int)(a.Height * 0.6f), Palette.Tint(new Color(0x5F, 0xB0, 0xEA, 0xFF), tint), Palette.Tint(new Color(0xC8, 0xE6, 0xF8, 0xFF), tint));
        Raylib.DrawCircleV(new Vector2(a.X + (a.Width * 0.78f), a.Y + (a.Height * 0.2f)), a.Height * 0.1f, Palette.Tint(Palette.Accent, tint));
        Lot(a, tint, Palette.Asphalt, Palette.Lines, 0.6f);
        CarTop(a, tint, 0.32f, 0.75f, new Color(0xE5, 0x48, 0x4D, 0xFF), false);
        Cone(a, tint, 0.15f, 0.7f);
        Cone(a, tint, 0.88f, 0.86f);
    }

    private static void ModeNight(Rectangle a, Color tint, float time)
    {
        Raylib.DrawRectangleGradientV((int)a.X, (int)a.Y, (int)a.Width, (int)(a.Height * 0.6f), Palette.Tint(new Color(0x07, 0x0B, 0x16, 0xFF), tint), Palette.Tint(Palette.NightSky, tint));
        Raylib.DrawCircleV(new Vector2(a.X + (a.Width * 0.2f), a.Y + (a.Height * 0.18f)), a.Height * 0.07f, Palette.Tint(new Color(0xE8, 0xEC, 0xF4, 0xFF), tint));
        for (var i = 0; i < 9; i++)
        {
            var x = a.X + (a.Width * (0.3f + (0.075f * i)));
            // Multiplying by 7 and taking the remainder by 5 scatters the stars without a random
            // source, so they stay put from frame to frame: the steps run 0, 2, 4, 1, 3 and then
            // repeat.
            var y = a.Y + (a.Height * (0.08f + (0.05f * ((i * 7) % 5))));
            // Brightness swings between 0.2 and 1, so a star never goes out, and adding the index
            // puts each star at a different point of the swing.
            var twinkle = 0.6f + (0.4f * MathF.Sin((time * 2f) + i));
            Raylib.DrawCircleV(new Vector2(x, y), MathF.Max(1f, a.Height * 0.008f), Palette.Tint(Palette.Fade(Palette.Lines, twinkle), tint));
        }

        Lot(a, tint, new Color(0x22, 0x26, 0x30, 0xFF), new Color(0x9A, 0x9E, 0xA6, 0xFF), 0.6f);
        var lampX = a.X + (a.Width * 0.72f);
        // The glow fades to the same lamp colour at zero alpha, so its edge does not show. It goes
        // over the ground but before the post and the car, which stay clear on top of it.
        Raylib.DrawCircleGradient((int)lampX, (int)(a.Y + (a.Height * 0.72f)), a.Height * 0.32f, Palette.Tint(Palette.Fade(Palette.Lamp, 0.45f), tint), Palette.Tint(Palette.Fade(Palette.Lamp, 0f), tint));
        Raylib.DrawRectangleRec(new Rectangle(lampX - (a.Width * 0.006f), a.Y + (a.Height * 0.32f), a.Width * 0.012f, a.Height * 0.45f), Palette.Tint(new Color(0x6B, 0x70, 0x78, 0xFF), tint));
        Raylib.DrawCircleV(new Vector2(lampX, a.Y + (a.Height * 0.32f)), a.Height * 0.035f, Palette.Tint(Palette.Lamp, tint));
        CarTop(a, tint, 0.35f, 0.78f, new Color(0x2F, 0x6F, 0xD6, 0xFF), true);
    }

    private static void ModeCity(Rectangle a, Color tint)
    {
        Raylib.DrawRectangleGradientV((int)a.X, (int)a.Y, (int)a.Width, (int)(a.Height * 0.62f), Palette.Tint(new Color(0x7C, 0xBD, 0xEE, 0xFF), tint), Palette.Tint(new Color(0xE6, 0xF0, 0xF8, 0xFF), tint));
        var pastel = Pastels;
        var heights = BuildingHeights;
        var w = a.Width / 5f;
        for (var i = 0; i < 5; i++)
        {
            var top = a.Y + (a.Height * (0.62f - heights[i]));
            // The height works out as the building's fraction of the picture, so each wall stands
            // on the 0.62 line: at a.Y 10 and height 100, a fraction of 0.42 gives a top of 30 and
            // a height of 62 - 30 + 10 = 42. The 2 pixels taken off each side leave gaps of 4
            // between buildings.
            Raylib.DrawRectangleRec(new Rectangle(a.X + (i * w) + 2, top, w - 4, (a.Height * 0.62f) - top + a.Y), Palette.Tint(pastel[i], tint));
            for (var row = 0; row < 3; row++)
            {
                for (var col = 0; col < 2; col++)
                {
                    Raylib.DrawRectangleRec(new Rectangle(a.X + (i * w) + (w * (0.22f + (0.34f * col))), top + (a.Height * (0.05f + (0.09f * row))), w * 0.2f, a.Height * 0.05f), Palette.Tint(new Color(0x22, 0x30, 0x3F, 0xB0), tint));
                }
            }
        }

        Raylib.DrawRectangleRec(new Rectangle(a.X, a.Y + (a.Height * 0.62f), a.Width, a.Height * 0.38f), Palette.Tint(Palette.Asphalt, tint));
        for (var i = 0; i < 6; i++)
        {
            Raylib.DrawRectangleRec(new Rectangle(a.X + (a.Width * ((i * 0.18f) + 0.03f)), a.Y + (a.Height * 0.8f), a.Width * 0.09f, a.Height * 0.025f), Palette.Tint(Palette.Lines, tint));
        }

        CarTop(a, tint, 0.6f, 0.9f, new Color(0x33, 0xD1, 0x7A, 0xFF), false);
    }

    private static void Lot(Rectangle a, Color tint, Color ground, Color lines, float horizon)
    {
        // The horizon is a fraction of the height measured from the top, and the ground fills the
        // rest.
        var top = a.Y + (a.Height * horizon);
        Raylib.DrawRectangleRec(new Rectangle(a.X, top, a.Width, a.Height - (top - a.Y)), Palette.Tint(ground, tint));
        for (var i = 0; i < 5; i++)
        {
            var x = a.X + (a.Width * (0.18f + (i * 0.17f)));
            // Each bay line leans left by 0.05 of the width on its way down. The thickness has a
            // floor of 1.5 pixels so that the lines stay visible in a small picture.
            Raylib.DrawLineEx(new Vector2(x, top + (a.Height * 0.05f)), new Vector2(x - (a.Width * 0.05f), a.Y + a.Height), MathF.Max(1.5f, a.Height * 0.012f), Palette.Tint(lines, tint));
        }
    }

    private static void CarTop(Rectangle a, Color tint, float fx, float fy, Color paint, bool headlights)
    {
        var w = a.Width * 0.16f;
        var h = a.Height * 0.14f;
        // fx and fy give the middle of the car as fractions of the picture, and half the size is
        // taken off because Raylib places rectangles by their corner.
        var x = a.X + (a.Width * fx) - (w / 2f);
        var y = a.Y + (a.Height * fy) - (h / 2f);
        if (headlights)
        {
            // The car faces right. The light is centred half a car length beyond the front with a
            // radius of 0.7 of that length, so it reaches back under the car and has to be drawn
            // before it.
            Raylib.DrawCircleGradient((int)(x + w + (w * 0.5f)), (int)(y + (h / 2f)), w * 0.7f, Palette.Tint(Palette.Fade(new Color(0xFF, 0xF4, 0xD6, 0xFF), 0.5f), tint), Palette.Tint(Palette.Fade(new Color(0xFF, 0xF4, 0xD6, 0xFF), 0f), tint));
        }

        // The shadow covers 0.9 to 1.12 of the car's height. The body drawn next hides the upper
        // part and leaves a strip of 0.12 below.
        Raylib.DrawRectangleRounded(new Rectangle(x, y + (h * 0.9f), w, h * 0.22f), 0.5f, 6, Palette.Tint(new Color(0, 0, 0, 70), tint));
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 0.4f, 6, Palette.Tint(paint, tint));
        Raylib.DrawRectangleRounded(new Rectangle(x + (w * 0.28f), y + (h * 0.12f), w * 0.44f, h * 0.76f), 0.3f, 6, Palette.Tint(new Color(0x22, 0x30, 0x3F, 0xFF), tint));
    }

    private static void Cone(Rectangle a, Color tint, float fx, float fy)
    {
        var x = a.X + (a.Width * fx);
        var y = a.Y + (a.Height * fy);
        var s = a.Height * 0.08f;
        // The point at fx, fy lies inside the cone, not at its foot: the tip is s above it and the
        // base 0.3 of s below. Corners are already in pixels, so this works although the scene
        // never set the icon square.
        Tri(new Vector2(x, y - s), new Vector2(x - (s * 0.45f), y + (s * 0.3f)), new Vector2(x + (s * 0.45f), y + (s * 0.3f)), Palette.Tint(new Color(0xFF, 0x7A, 0x1A, 0xFF), tint));
        Raylib.DrawRectangleRec(new Rectangle(x - (s * 0.25f), y - (s * 0.35f), s * 0.5f, s * 0.18f), Palette.Tint(Palette.Lines, tint));
    }
}
