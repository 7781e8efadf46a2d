/*
 * Runs small scene components in bare engines with hand-built scenes instead of the game's
 * content. Each test fills an empty scene, activates it, and then changes an object or steps
 * frames to make the component act. Statics and activation changes are reached inside Enter, which
 * selects the engine they apply to.
 */
using System.Numerics;
using Kerbside.Engine.Ads;
using Kerbside.Engine.Core;
using Kerbside.Game.SceneExtras;

namespace Kerbside.Game.Tests;

public sealed class SceneExtrasTests
{
    [Fact]
    public void A_banner_object_pauses_audio_and_shows_ads_while_shown_and_clears_both_when_hidden()
    {
        using var engine = new EngineContext(new EngineOptions());
        var scene = engine.Scenes.CreateEmpty();
        // Created inactive, so the component reacts to SetActive below and not to the scene's
        // activation.
        var banner = scene.CreateObject("Banner", active: false);
        scene.AddComponent<Banner_Ads>(banner);
        engine.Scenes.Activate(scene);
        // Shown beforehand so that hiding has a top banner to clear; it is also the first entry in
        // the expected requests.
        engine.Ads.ShowTopBanner();

        using (engine.Enter())
        {
            banner.SetActive(true);
        }

        Assert.True(engine.Audio.Paused);
        Assert.Equal([AdRequest.TopBanner, AdRequest.BottomLeftRectangle, AdRequest.Interstitial], engine.Ads.Requests);

        using (engine.Enter())
        {
            banner.SetActive(false);
        }

        Assert.False(engine.Audio.Paused);
        Assert.False(engine.Ads.TopBannerShown);
        Assert.False(engine.Ads.RectangleShown);
        Assert.Equal(AdRequest.HideAllBanners, engine.Ads.Requests[^1]);
    }

    /// <summary>
    /// Thirty frames turn the marker 60 degrees, or 2 a frame. The Z row uses frames twice as long
    /// and still expects 60, so the turn goes by frames and not by seconds. With two axes chosen, X
    /// or Y wins over Z; with none, nothing turns.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, 60f, 0f, 0f, 1f / 60f)]
    [InlineData(false, true, true, 0f, 60f, 0f, 1f / 60f)]
    [InlineData(false, false, true, 0f, 0f, 60f, 1f / 30f)]
    [InlineData(false, false, false, 0f, 0f, 0f, 1f / 60f)]
    public void A_marker_turns_about_the_first_chosen_axis_by_its_speed_every_frame(bool x, bool y, bool z, float ex, float ey, float ez, float frameTime)
    {
        using var engine = new EngineContext(new EngineOptions());
        var scene = engine.Scenes.CreateEmpty();
        var marker = scene.CreateObject("Marker");
        var spin = scene.AddComponent<RotateCheckpoint>(marker);
        spin.rotateX = x;
        spin.rotateY = y;
        spin.rotateZ = z;
        engine.Scenes.Activate(scene);

        for (var i = 0; i < 30; i++)
        {
            engine.Step(frameTime);
        }

        var expected = EulerMath.FromEuler(ex, ey, ez);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, marker.Transform.LocalRotation)) > 0.9999f, $"rotation {marker.Transform.LocalEulerAngles}");
    }

    [Fact]
    public void The_suspension_handle_keeps_the_first_instance_of_a_scene_and_forgets_an_unloaded_one()
    {
        using var engine = new EngineContext(new EngineOptions());
        // A second engine without any control shows that the handle belongs to the entered engine,
        // although it is read through a static member.
        using var other = new EngineContext(new EngineOptions());
        var (first, second) = TwoControls(engine);
        engine.Step(1f / 60f);
        using (engine.Enter())
        {
            Assert.Same(first, __Suspention_Control._Instance);
        }

        Assert.NotSame(second, first);
        using (other.Enter())
        {
            Assert.Null(__Suspention_Control._Instance);
        }

        // Activating another scene in the same engine must move the handle to that scene's first
        // control.
        var (next, _) = TwoControls(engine);
        engine.Step(1f / 60f);
        using (engine.Enter())
        {
            Assert.Same(next, __Suspention_Control._Instance);
        }
    }

    /// <summary>
    /// A is added before B, so First is the one the handle should keep. The scene is activated but
    /// not stepped; callers run a frame before reading the handle.
    /// </summary>
    private static (__Suspention_Control First, __Suspention_Control Second) TwoControls(EngineContext engine)
    {
        var scene = engine.Scenes.CreateEmpty();
        var a = scene.AddComponent<__Suspention_Control>(scene.CreateObject("A"));
        var b = scene.AddComponent<__Suspention_Control>(scene.CreateObject("B"));
        engine.Scenes.Activate(scene);
        return (a, b);
    }
}
