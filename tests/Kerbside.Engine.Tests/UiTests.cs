/*
 * Checks layout, hit testing, mouse handling, advertising and sliders in the UI. Most tests build
 * a Menu, which holds a full-screen panel with one button, a hidden cover above it and an optional
 * batch of hidden text lines. They then press either directly through Ui.Click, which reports why
 * a press was refused, or through the pointer state, which takes effect when a frame runs. The
 * Counter on the button tells whether a press arrived.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests;

public sealed class Counter : Component
{
    public int Presses;

    public void Press() => Presses++;
}

public class UiTests
{
    private sealed class Menu : IDisposable
    {
        public Menu(int hiddenLines = 0)
        {
            var canvasObject = World.Add("Canvas");
            World.Add<Canvas>(canvasObject);
            var panelObject = World.Add("Panel", canvasObject);
            Panel = World.Add<Panel>(panelObject);
            // Anchors at opposite corners with a zero Size stretch the panel over the whole
            // canvas.
            Panel.AnchorMin = Vector2.Zero;
            Panel.AnchorMax = Vector2.One;
            Panel.Size = Vector2.Zero;
            Button = MakeButton("Play", panelObject, new Vector2(-400, 0));
            // The cover is a later child of the canvas than the panel, so once shown it lies over
            // the button and blocks it.
            Cover = World.Add<Panel>(World.Add("Cover", canvasObject, active: false));
            Cover.AnchorMin = Vector2.Zero;
            Cover.AnchorMax = Vector2.One;
            Cover.Size = Vector2.Zero;
            Hidden = World.Add("Hidden", panelObject, active: false);
            for (var i = 0; i < hiddenLines; i++)
            {
                World.Add<Text>(World.Add("Line_" + i, Hidden));
            }

            // The world starts after the whole tree is built, and one frame runs so that tests
            // begin from a settled state.
            World.Start();
            World.Frames(1);
        }

        public Fixture World { get; } = new();

        public Panel Panel { get; }

        public Button Button { get; }

        public Panel Cover { get; }

        public GameObject Hidden { get; }

        public Counter Counter { get; private set; } = null!;

        private Button MakeButton(string name, GameObject parent, Vector2 position)
        {
            var buttonObject = World.Add(name, parent);
            var button = World.Add<Button>(buttonObject);
            button.AnchorMin = button.AnchorMax = new Vector2(0.5f, 0.5f);
            button.Position = position;
            button.Size = new Vector2(200, 60);
            Counter = World.Add<Counter>(buttonObject);
            // The local copy ties this binding to its own counter; the Counter property would
            // point elsewhere after another call of MakeButton.
            var counter = Counter;
            button.OnClick.Add(new Scenes.Binding(counter, "Press", "", _ => counter.Press()));
            return button;
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Anchors_place_an_element_against_its_parent_on_any_screen_shape()
    {
        using var menu = new Menu();
        // The canvas is 1280 by 720 here. The button's centre lies 400 left of the middle, at 240,
        // so its left edge is 240 - 100 = 140 and its top 360 - 30 = 330.
        Assert.Equal(new UiRect(140, 330, 200, 60), menu.Button.Rect);

        // A wide window keeps the 720 height and widens the canvas; a centred button stays centred.
        menu.World.Engine.Ui.SetScreenSize(new Vector2(2560, 1080));
        // The scale is 1080 / 720 = 1.5, so the width becomes 2560 / 1.5 = 1706.67. The button's
        // left edge stays 400 + 100 = 500 left of the middle.
        Assert.Equal(new Vector2(1706.6666f, 720), menu.World.Engine.Ui.CanvasSize, new Near());
        Assert.Equal(1706.6666f / 2f - 500f, menu.Button.Rect.X, 2);
    }

    [Fact]
    public void A_frame_walks_only_the_shown_elements_and_a_control_shown_again_is_not_left_hovered()
    {
        using var menu = new Menu(hiddenLines: 500);
        var ui = menu.World.Engine.Ui;
        var hidden = menu.Hidden;
        // The draw order also counts hidden elements: panel, button, cover and 500 lines make 503.
        // Two of them are shown.
        Assert.Equal(503, ui.DrawOrder.Count);
        Assert.Equal([menu.Panel, (UiElement)menu.Button], ui.ShownOrder);

        // Hovered, then hidden with its panel and shown again: it comes back as it normally looks.
        menu.World.Engine.Input.Pointer = menu.Button.Rect.Center;
        menu.World.Frames(1);
        Assert.Equal(ControlState.Hovered, menu.Button.State);
        menu.World.Engine.Input.Pointer = Vector2.Zero;
        menu.Panel.GameObject.SetActive(false);
        Assert.Empty(ui.ShownOrder);
        menu.Panel.GameObject.SetActive(true);
        // No frame has run since the pointer left, so the hovered look must be cleared by the
        // hiding and showing itself.
        Assert.Equal(ControlState.Normal, menu.Button.State);
        hidden.SetActive(true);
        // Panel, button and 500 lines; the cover is still hidden.
        Assert.Equal(502, ui.ShownOrder.Count);
    }

    [Fact]
    public void A_click_reaches_a_shown_interactable_button_and_nothing_else()
    {
        using var menu = new Menu();
        var ui = menu.World.Engine.Ui;
        Assert.Equal(PressRefusal.None, ui.Click(menu.Button));
        Assert.Equal(1, menu.Counter.Presses);

        menu.Button.Interactable = false;
        Assert.Equal(PressRefusal.Disabled, ui.Click(menu.Button));
        // Each obstacle is taken away before the next is set up, so every refusal has a single
        // cause.
        menu.Button.Interactable = true;

        menu.Cover.GameObject.SetActive(true);
        Assert.Equal(PressRefusal.Covered, ui.Click(menu.Button));
        menu.Cover.GameObject.SetActive(false);

        menu.Panel.GameObject.SetActive(false);
        Assert.Equal(PressRefusal.Hidden, ui.Click(menu.Button));
        Assert.Equal(1, menu.Counter.Presses);
    }

    [Fact]
    public void The_mouse_presses_on_release_over_the_same_button_and_shows_the_looks()
    {
        using var menu = new Menu();
        var input = menu.World.Engine.Input;
        input.Pointer = menu.Button.Rect.Center;
        menu.World.Frames(1);
        Assert.Equal(ControlState.Hovered, menu.Button.State);

        input.PointerHeld = true;
        menu.World.Frames(1);
        Assert.Equal(ControlState.Pressed, menu.Button.State);

        // Sliding off before letting go cancels the press, as players expect.
        input.Pointer = new Vector2(1000, 100);
        input.PointerHeld = false;
        menu.World.Frames(1);
        Assert.Equal(0, menu.Counter.Presses);

        input.Pointer = menu.Button.Rect.Center;
        input.PointerHeld = true;
        menu.World.Frames(1);
        input.PointerHeld = false;
        menu.World.Frames(1);
        // Holding and letting go need a frame each, because the press is recognised from the
        // change between two frames.
        Assert.Equal(1, menu.Counter.Presses);
    }

    [Fact]
    public void An_interstitial_takes_every_press_until_closed_after_two_seconds()
    {
        using var menu = new Menu();
        var engine = menu.World.Engine;
        engine.Ads.ShowInterstitial();
        Assert.Equal(PressRefusal.Advertisement, engine.Ui.Click(menu.Button));

        var close = engine.Ads.CloseButtonRect(engine.Ui.CanvasSize).Center;
        // Presses and releases at one point, with a frame after each so that both are noticed.
        void Tap(Vector2 at)
        {
            engine.Input.Pointer = at;
            engine.Input.PointerHeld = true;
            menu.World.Frames(1);
            engine.Input.PointerHeld = false;
            menu.World.Frames(1);
        }

        // The close button does nothing yet, since the two seconds have not passed.
        Tap(close);
        Assert.True(engine.Ads.InterstitialShown);
        menu.World.Seconds(2);
        // Even after the wait a tap elsewhere neither closes the advertisement nor reaches the
        // button beneath it.
        Tap(menu.Button.Rect.Center);
        Assert.True(engine.Ads.InterstitialShown);
        Tap(close);
        Assert.False(engine.Ads.InterstitialShown);
        Assert.Equal(0, menu.Counter.Presses);

        Assert.Equal(PressRefusal.None, engine.Ui.Click(menu.Button));
    }

    [Fact]
    public void With_advertising_off_requests_are_recorded_and_nothing_shows()
    {
        using var menu = new Menu();
        var ads = menu.World.Engine.Ads;
        ads.Enabled = false;
        ads.ShowTopBanner();
        ads.ShowInterstitial();
        Assert.False(ads.TopBannerShown || ads.InterstitialShown);
        Assert.Equal([Ads.AdRequest.TopBanner, Ads.AdRequest.Interstitial], ads.Requests);
    }

    [Fact]
    public void A_slider_drag_clamps_and_calls_its_bindings_only_on_a_change()
    {
        using var world = new Fixture();
        var slider = world.Add<Slider>(world.Add("Music"));
        var heard = new List<float>();
        var counter = world.Add<Counter>(slider.GameObject);
        // The values arrive through the heard.Add delegate. The counter only fills the binding's
        // target.
        slider.OnValueChanged.Add(new Scenes.Binding(counter, "Set", "", heard.Add));
        world.Start();

        slider.Drag(0.5f);
        slider.Drag(0.5f);
        slider.Drag(7f);
        slider.Drag(-1f);
        // The repeated 0.5 is silent, 7 is clamped to 1 and -1 to 0.
        Assert.Equal([0.5f, 1f, 0f], heard);
    }

    private sealed class Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;

        /// <summary>
        /// Values that are near each other count as equal and so must share a hash code.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
