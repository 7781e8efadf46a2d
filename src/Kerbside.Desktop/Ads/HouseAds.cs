/*
 * Paints promotions with Raylib wherever the advertising service says that a place is showing.
 * Draw is the entry point, called once per frame: it reads the service's flags, works out the
 * window's scale and picks a promotion for each place. The three place methods lay out their own
 * text and button over a shared DrawCard. Nothing here handles clicks or decides when an
 * advertisement opens or closes; that state is read from engine.Ads. What is remembered between
 * frames is when the current interstitial was first drawn waiting, which drives the countdown
 * ring.
 */
using System.Numerics;
using Kerbside.Desktop.Ui;
using Kerbside.Engine.Ads;
using Kerbside.Engine.Core;
using Raylib_cs;

namespace Kerbside.Desktop.Ads;

/// <summary>
/// Our own promotions in the places the advertising service keeps: a banner across the top, a
/// rectangle at the bottom left, and an interstitial over the whole window whose close button
/// answers after two seconds. They advertise the game's other modes and its garage.
/// </summary>
internal sealed unsafe class HouseAds
{
    /// <summary>
    /// Order matters, because Draw picks entries by index. The first argument is the picture's
    /// name, and its "mode_" prefix also selects how DrawCard paints it. Texts become bytes here
    /// once, so drawing a frame encodes no strings.
    /// </summary>
    private static readonly Promotion[] Promotions =
    [
        new("mode_night", "Night Parking", "Park by lamplight. 14 levels after dark.", "PLAY NIGHT"),
        new("mode_city", "City Parking", "Tight streets, real kerbs. Can you fit?", "PLAY CITY"),
        new("car", "The Garage", "Six cars, eight colours, stickers and spoilers.", "OPEN GARAGE"),
        new("mode_day", "Day Parking", "Sunny lots to learn every turn.", "PLAY DAY"),
    ];

    private readonly UiRenderer _ui;
    private readonly FontSet _fonts;
    private readonly Promotion[] _texts;

    public HouseAds(UiRenderer ui, FontSet fonts)
    {
        _ui = ui;
        _fonts = fonts;
        _texts = Promotions;
    }

    /// <summary>
    /// Must be called while a Raylib frame is being drawn, after whatever the advertisements should
    /// cover. The interstitial is painted last so that it lies over the banner and the rectangle.
    /// </summary>
    public void Draw(EngineContext engine, int width, int height)
    {
        var ads = engine.Ads;
        if (!ads.TopBannerShown && !ads.RectangleShown && !ads.InterstitialShown)
        {
            return;
        }

        // The tighter side sets the scale, and the canvas is the window measured in those units. A
        // 1920 by 1080 window gives scale 1.5 and a 1280 by 720 canvas; 1600 by 720 gives scale 1
        // and a 1600 by 720 canvas.
        var scale = MathF.Min(width / 1280f, height / 720f);
        var canvas = new Vector2(width / scale, height / scale);
        var now = (float)engine.Time.UnscaledTime;

        // Banners change promotion every eight seconds; the interstitial follows the service's turn.
        var turn = (int)(now / 8f);
        if (ads.TopBannerShown)
        {
            DrawBanner(_ui.ToScreen(ads.TopBannerRect(canvas)), _texts[turn % _texts.Length], scale);
        }

        if (ads.RectangleShown)
        {
            // One step ahead of the banner, so the two never show the same promotion together. At
            // 20 seconds the turn is 2: the banner shows the garage and the rectangle shows day
            // parking.
            DrawRectangle(_ui.ToScreen(ads.RectangleRect(canvas)), _texts[(turn + 1) % _texts.Length], scale);
        }

        if (ads.InterstitialShown)
        {
            DrawInterstitial(engine, width, height, canvas, scale, _texts[ads.Rotation % _texts.Length]);
        }
    }

    /// <summary>A promotion's solid card with its picture clipped to <paramref name="picture"/>, framed by a thin edge.</summary>
    private void DrawCard(Rectangle card, float radius, int segments, Rectangle picture, Promotion promotion, float scale)
    {
        // Raylib takes corner roundness as a fraction of the shorter side, so the pixel radius is
        // converted for each card.
        Raylib.DrawRectangleRounded(card, UiRenderer.Roundness(card, radius), segments, Palette.PanelSolid);
        // A scene picture may spill over its frame when it fills it, and the scissor cuts off the
        // excess.
        Raylib.BeginScissorMode((int)picture.X, (int)picture.Y, (int)picture.Width, (int)picture.Height);
        if (promotion.IsScene)
        {
            _ui.Picture(promotion.Picture, picture, Palette.Text, false);
        }
        else
        {
            // An icon keeps its shape on a showroom backdrop; stretched to fill a wide frame it
            // would be cut to a meaningless middle.
            Raylib.DrawRectangleGradientV((int)picture.X, (int)picture.Y, (int)picture.Width, (int)picture.Height, Palette.RaisedHover, Palette.Asphalt);
            // The margin is 12% of the height on all four sides. A frame 200 pixels high gets 24
            // at each edge, which leaves 152 for the icon.
            var inset = picture.Height * 0.12f;
            _ui.Picture(promotion.Picture, new Rectangle(picture.X + inset, picture.Y + inset, picture.Width - (2f * inset), picture.Height - (2f * inset)), Palette.Text, true);
        }

        // The scissor has to end before the outline is drawn, or only the part of the edge beside
        // the picture would appear. The outline stays at least one pixel thick in small windows.
        Raylib.EndScissorMode();
        Raylib.DrawRectangleRoundedLinesEx(card, UiRenderer.Roundness(card, radius), segments, MathF.Max(1f, scale), Palette.Edge);
    }

    /// <summary>
    /// Offsets are in canvas units times scale, measured from the strip's own corner. The picture
    /// takes 1.6 times the height, the text follows it, and the button is placed from the right
    /// edge: 170 in and 150 wide leaves a margin of 20.
    /// </summary>
    private void DrawBanner(Rectangle r, Promotion promotion, float scale)
    {
        var picture = new Rectangle(r.X, r.Y, r.Height * 1.6f, r.Height);
        DrawCard(r, 10f * scale, 8, picture, promotion, scale);
        var textX = picture.X + picture.Width + (16f * scale);
        Label(promotion.TitleBytes, new Vector2(textX, r.Y + (14f * scale)), 26f * scale, true, Palette.Text);
        Label(promotion.LineBytes, new Vector2(textX, r.Y + (50f * scale)), 17f * scale, false, Palette.TextSecondary);
        var button = new Rectangle(r.X + r.Width - (170f * scale), r.Y + (24f * scale), 150f * scale, 42f * scale);
        Raylib.DrawRectangleRounded(button, UiRenderer.Roundness(button, 10f * scale), 8, Palette.Accent);
        CentredLabel(promotion.ActionBytes, button, 17f * scale, true, Palette.TextOnAccent);
        AdBadge(new Vector2(r.X + r.Width - (28f * scale), r.Y + (4f * scale)), scale);
    }

    /// <summary>
    /// The picture takes the top half and the text starts at 53% of the height. The button hangs
    /// from the bottom edge, 52 up and 38 tall, which leaves 14 beneath it.
    /// </summary>
    private void DrawRectangle(Rectangle r, Promotion promotion, float scale)
    {
        var picture = new Rectangle(r.X, r.Y, r.Width, r.Height * 0.5f);
        DrawCard(r, 14f * scale, 8, picture, promotion, scale);
        Label(promotion.TitleBytes, new Vector2(r.X + (16f * scale), r.Y + (r.Height * 0.53f)), 24f * scale, true, Palette.Text);
        Label(promotion.LineBytes, new Vector2(r.X + (16f * scale), r.Y + (r.Height * 0.53f) + (32f * scale)), 13f * scale, false, Palette.TextSecondary);
        var button = new Rectangle(r.X + (16f * scale), r.Y + r.Height - (52f * scale), r.Width - (32f * scale), 38f * scale);
        Raylib.DrawRectangleRounded(button, UiRenderer.Roundness(button, 10f * scale), 8, Palette.Accent);
        CentredLabel(promotion.ActionBytes, button, 17f * scale, true, Palette.TextOnAccent);
        AdBadge(new Vector2(r.X + r.Width - (28f * scale), r.Y + (4f * scale)), scale);
    }

    private void DrawInterstitial(EngineContext engine, int width, int height, Vector2 canvas, float scale, Promotion promotion)
    {
        // Nearly opaque, at 235 of 255, so the game behind shows only faintly.
        Raylib.DrawRectangle(0, 0, width, height, new Color(6, 8, 12, 235));
        // The size is chosen in canvas units and then scaled to pixels. A 1280 by 720 canvas gives
        // a card of 900 by 520, since the margins would allow 1120 by 600.
        var cardWidth = MathF.Min(900f, canvas.X - 160f) * scale;
        var cardHeight = MathF.Min(520f, canvas.Y - 120f) * scale;
        var card = new Rectangle((width - cardWidth) / 2f, (height - cardHeight) / 2f, cardWidth, cardHeight);
        var picture = new Rectangle(card.X, card.Y, card.Width, card.Height * 0.58f);
        DrawCard(card, 18f * scale, 10, picture, promotion, scale);
        Label(promotion.TitleBytes, new Vector2(card.X + (32f * scale), picture.Y + picture.Height + (22f * scale)), 44f * scale, true, Palette.Text);
        Label(promotion.LineBytes, new Vector2(card.X + (32f * scale), picture.Y + picture.Height + (78f * scale)), 22f * scale, false, Palette.TextSecondary);
        // Placed from the bottom right corner: 272 less its width of 240, and 92 less its height
        // of 60, both leave a margin of 32.
        var action = new Rectangle(card.X + card.Width - (272f * scale), card.Y + card.Height - (92f * scale), 240f * scale, 60f * scale);
        Raylib.DrawRectangleRounded(action, UiRenderer.Roundness(action, 14f * scale), 10, Palette.Accent);
        CentredLabel(promotion.ActionBytes, action, 24f * scale, true, Palette.TextOnAccent);
        AdBadge(new Vector2(card.X + (10f * scale), card.Y + (10f * scale)), scale);

        // The close button: a ring counting down the two seconds, then a cross that answers.
        var close = _ui.ToScreen(engine.Ads.CloseButtonRect(canvas));
        var centre = new Vector2(close.X + (close.Width / 2f), close.Y + (close.Height / 2f));
        var radius = close.Width / 2f;
        Raylib.DrawCircleV(centre, radius, Palette.Raised);
        if (engine.Ads.CanClose)
        {
            Raylib.DrawRing(centre, radius - (3f * scale), radius, 0f, 360f, 48, Palette.Text);
            _ui.Picture("close", new Rectangle(centre.X - (radius * 0.5f), centre.Y - (radius * 0.5f), radius, radius), Palette.Text, true);
        }
        else
        {
            // This time only shapes the ring. Whether the button answers is the service's
            // CanClose, so a ring slightly out of step cannot close anything early.
            var waited = engine.Time.UnscaledTime - ShownAt(engine);
            var share = (float)Math.Clamp(waited / AdService.CloseDelaySeconds, 0.0, 1.0);
            // Raylib measures angles clockwise from the right, so -90 starts the ring at the top.
            // Halfway through the delay the share is 0.5 and the arc ends at 90, the bottom.
            Raylib.DrawRing(centre, radius - (4f * scale), radius, -90f, -90f + (360f * share), 48, Palette.Accent);
            _ui.Picture("close", new Rectangle(centre.X - (radius * 0.4f), centre.Y - (radius * 0.4f), radius * 0.8f, radius * 0.8f), Palette.Fade(Palette.TextSecondary, 0.5f), true);
        }
    }

    private double _seenShownAt = -1;
    /// <summary>
    /// Starts at -1, which no index into the promotions can be, so the first call to ShownAt
    /// records a time.
    /// </summary>
    private int _seenRotation = -1;

    /// <summary>When the interstitial on screen came up, as far as the window has seen it.</summary>
    private double ShownAt(EngineContext engine)
    {
        // A changed rotation is taken as a new interstitial and restarts the clock. Later frames
        // with the same rotation get the stored time back, so the ring advances rather than
        // starting again.
        if (engine.Ads.Rotation != _seenRotation)
        {
            _seenRotation = engine.Ads.Rotation;
            _seenShownAt = engine.Time.UnscaledTime;
        }

        return _seenShownAt;
    }

    private void AdBadge(Vector2 at, float scale)
    {
        var badge = new Rectangle(at.X, at.Y, 24f * scale, 16f * scale);
        Raylib.DrawRectangleRounded(badge, 0.4f, 6, Palette.Fade(Palette.Accent, 0.9f));
        CentredLabel(AdWord, badge, 11f * scale, true, Palette.TextOnAccent);
    }

    private static readonly byte[] AdWord = TextLayout.Zero("AD");

    /// <summary>
    /// The text must end in a zero byte, because DrawTextEx is given no length and reads until it
    /// meets one. The array is pinned only for that call. Positions are rounded to whole pixels to
    /// keep the glyphs from blurring.
    /// </summary>
    private void Label(byte[] text, Vector2 at, float size, bool bold, Color colour)
    {
        var font = _fonts.Pick(size, bold);
        fixed (byte* p = text)
        {
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, TextLayout.Spacing(size), colour);
        }
    }

    /// <summary>
    /// Measures with the same font pick and size that Label will use; a different pick would put
    /// the text off centre. Vertically it centres the font size, not the height of the letters.
    /// </summary>
    private void CentredLabel(byte[] text, Rectangle area, float size, bool bold, Color colour)
    {
        var font = _fonts.Pick(size, bold);
        var width = TextLayout.Measure(font, text, size);
        Label(text, new Vector2(area.X + ((area.Width - width) / 2f), area.Y + ((area.Height - size) / 2f)), size, bold, colour);
    }

    private sealed class Promotion
    {
        public Promotion(string picture, string title, string line, string action)
        {
            Picture = picture;
            // Decides in DrawCard between filling the frame and drawing an inset icon: "mode_city"
            // is a scene, "car" is not.
            IsScene = picture.StartsWith("mode_", StringComparison.Ordinal);
            TitleBytes = TextLayout.Zero(title);
            LineBytes = TextLayout.Zero(line);
            ActionBytes = TextLayout.Zero(action);
        }

        public string Picture { get; }

        /// <summary>True for a painted scene that fills its frame; false for an icon drawn whole.</summary>
        public bool IsScene { get; }

        public byte[] TitleBytes { get; }

        public byte[] LineBytes { get; }

        public byte[] ActionBytes { get; }
    }
}
