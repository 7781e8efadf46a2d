using Kerbside.Engine.Audio;

namespace Kerbside.Engine.Tests;

public sealed class AudioTests
{
    // A scene's volume settings may run before a source further down the scene is first shown.
    [Theory]
    [InlineData(null, 0.7f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(0f, 0f)]
    public void A_volume_set_before_the_source_is_first_shown_is_kept_and_otherwise_the_scene_value_holds(float? setEarly, float heard)
    {
        using var world = new Fixture();
        var source = world.Add<AudioSource>(world.Add("Music", active: false));
        source.InitialVolume = 0.7f;
        world.Start();
        if (setEarly is { } early)
        {
            source.Volume = early;
        }

        source.GameObject.SetActive(true);
        world.Frames(1);

        Assert.Equal(heard, source.Volume);
    }
}
