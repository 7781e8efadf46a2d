using Kerbside.Engine.Ads;
using Kerbside.Engine.Core;

namespace Kerbside.Game.SceneExtras;

/// <summary>While its object is shown, advertising is up and every sound is paused.</summary>
public sealed class Banner_Ads : Component
{
    protected override void OnShown()
    {
        Engine.Audio.Paused = true;
        var ads = AdService.Instance;
        ads.ShowBottomLeftRectangle();
        ads.ShowInterstitial();
    }

    protected override void OnHidden()
    {
        Engine.Audio.Paused = false;
        AdService.Instance.HideAllBanners();
    }
}
