using Kerbside.Desktop.Tests.Support;
using Kerbside.Engine.UI;
using Kerbside.Game;

namespace Kerbside.Desktop.Tests;

/// <summary>
/// The garage's choosers in the real window: each choice button shows its colour or a picture of
/// its part, drawn where the engine's layout puts the button.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class GarageWindowTests : IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly GameRun _run = new();

    public GarageWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Choice_buttons_show_their_part_or_colour_and_the_balance_clears_the_top_banner()
    {
        var stickers = _run.PathOf("stickers.png");
        var spoilers = _run.PathOf("spoilers.png");
        var paint = _run.PathOf("paint.png");
        var garage = _run.PathOf("garage.png");
        var script = $"""
            pref int Points 123456
            click Garage
            wait 0.3
            screenshot {garage}
            click Car1Sticker
            wait 0.3
            screenshot {stickers}
            click Sticker_Back_1
            click Car_Spoiler
            wait 0.3
            screenshot {spoilers}
            click Car_Spoiler_Back_1
            click Car_Paint
            wait 0.3
            screenshot {paint}
            quit
            """;
        var (code, output) = _run.Run(_display.Display, script, "--windowed", "1280x720");
        Assert.True(code == 0, output);

        // The skull is a white face, the drift sticker orange bars, the GT wing has red end plates.
        Assert.True(Share(stickers, "Car_1_Sticker_Scroll_View/Skull/Picture", (0xF2, 0xF2, 0xF2)) > 0.2, "the skull button shows no skull");
        Assert.True(Share(stickers, "Car_1_Sticker_Scroll_View/Drift/Picture", (0xFF, 0x7A, 0x1A)) > 0.05, "the drift button shows no orange bars");
        Assert.True(Share(stickers, "Car_1_Sticker_Scroll_View/Original/Picture", (0x15, 0x17, 0x1A)) > 0.15, "the chequered sticker shows no black squares");
        Assert.True(Share(spoilers, "Car_1_Spoiler_Scroll_View/S3/Picture", (0xE5, 0x48, 0x4D)) > 0.005, "the GT wing shows no red end plates");
        Assert.True(Share(paint, "Car_1_Paint_Scroll_View/Red/Picture", (130, 32, 31)) > 0.6, "the red swatch is not red");
        Assert.True(Share(paint, "Car_1_Paint_Scroll_View/Green/Picture", (39, 168, 39)) > 0.6, "car 1's green swatch is not its own green");

        // The coin and the balance stand right of the banner across the top, which covers its centre.
        Assert.True(Share(garage, "Canvas/Robot_Selection_Panel/Coin_Icon", (0xF5, 0xA6, 0x23), tolerance: 60) > 0.3, "the coin is hidden");
    }

    private static double Share(string shot, string path, (byte, byte, byte) colour, int tolerance = 30)
    {
        var r = Layout(path);
        var picture = Png.Read(shot);
        var s = picture.Width / 1280.0;
        return picture.ShareNear((int)(r.X * s) + 2, (int)(r.Y * s) + 2, (int)(r.Width * s) - 4, Math.Max(1, (int)(r.Height * s) - 4), colour, tolerance);
    }

    private static UiRect Layout(string path)
    {
        using var engine = KerbsideGame.CreateEngine(new GameOptions());
        var scene = engine.Scenes.LoadNow(engine.Content.FindScene("MainMenu")!);
        var element = scene.Find(path)?.GetComponent<UiElement>() ?? throw new InvalidOperationException($"the menu has no UI element at {path}");
        return element.Rect;
    }
}
