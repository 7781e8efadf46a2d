using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Ads;

public enum AdRequest
{
    TopBanner,
    BottomLeftRectangle,
    HideAllBanners,
    Interstitial,
}

/// <summary>
/// The advertising service, one per engine, reached by the game through <see cref="Instance"/>.
/// It keeps what is showing so the window can draw house promotions: a top banner, a rectangle
/// at the bottom left, and an interstitial over everything that closes after two seconds.
/// With advertising off every request is still accepted and recorded, and nothing shows.
/// </summary>
public sealed class AdService
{
    /// <summary>The close button of an interstitial, as scripts and players press it.</summary>
    public const string CloseButtonName = "Close_Ad";

    /// <summary>Seconds of real time before an interstitial can be closed.</summary>
    public const float CloseDelaySeconds = 2f;

    public static readonly Vector2 TopBannerSize = new(728f, 90f);
    public static readonly Vector2 RectangleSize = new(300f, 250f);
    public static readonly Vector2 CloseButtonSize = new(64f, 64f);

    private readonly Log _log;
    private readonly Core.EngineContext _engine;
    private readonly List<AdRequest> _requests = new();
    private double _interstitialShownAt;

    internal AdService(Core.EngineContext engine, Log log)
    {
        _engine = engine;
        _log = log;
    }

    /// <summary>The advertising service of the engine that is running now.</summary>
    public static AdService Instance => Core.EngineContext.Current.Ads;

    public bool Enabled { get; set; } = true;

    public bool TopBannerShown { get; private set; }

    public bool RectangleShown { get; private set; }

    public bool InterstitialShown { get; private set; }

    /// <summary>Every request made this run, in order, shown or not.</summary>
    public IReadOnlyList<AdRequest> Requests => _requests;

    /// <summary>The close button answers once the interstitial has been up for two seconds of real time.</summary>
    public bool CanClose => InterstitialShown && _engine.Time.UnscaledTime - _interstitialShownAt >= CloseDelaySeconds - 1e-6;

    /// <summary>Which house promotion the interstitial shows; the window cycles through its own set.</summary>
    public int Rotation { get; private set; }

    public void ShowTopBanner() => Request(AdRequest.TopBanner);

    public void ShowBottomLeftRectangle() => Request(AdRequest.BottomLeftRectangle);

    public void HideAllBanners() => Request(AdRequest.HideAllBanners);

    public void ShowInterstitial() => Request(AdRequest.Interstitial);

    public void CloseInterstitial()
    {
        if (InterstitialShown && CanClose)
        {
            InterstitialShown = false;
        }
    }

    public UiRect TopBannerRect(Vector2 canvasSize) => new((canvasSize.X - TopBannerSize.X) / 2f, 0f, TopBannerSize.X, TopBannerSize.Y);

    public UiRect RectangleRect(Vector2 canvasSize) => new(16f, canvasSize.Y - RectangleSize.Y - 16f, RectangleSize.X, RectangleSize.Y);

    public UiRect CloseButtonRect(Vector2 canvasSize) => new(canvasSize.X - CloseButtonSize.X - 24f, 24f, CloseButtonSize.X, CloseButtonSize.Y);

    /// <summary>
    /// What a press at a canvas point does to the advertising: an interstitial takes every
    /// press (closing only on its button, once it may), a banner takes presses on itself.
    /// Returns true when the press went to an advertisement and no further.
    /// </summary>
    public bool TakesPress(Vector2 point, Vector2 canvasSize, bool release)
    {
        if (InterstitialShown)
        {
            if (release && CloseButtonRect(canvasSize).Contains(point))
            {
                CloseInterstitial();
            }

            return true;
        }

        return (TopBannerShown && TopBannerRect(canvasSize).Contains(point))
            || (RectangleShown && RectangleRect(canvasSize).Contains(point));
    }

    private void Request(AdRequest request)
    {
        _requests.Add(request);
        if (!Enabled)
        {
            return;
        }

        switch (request)
        {
            case AdRequest.TopBanner:
                TopBannerShown = true;
                break;
            case AdRequest.BottomLeftRectangle:
                RectangleShown = true;
                break;
            case AdRequest.HideAllBanners:
                TopBannerShown = false;
                RectangleShown = false;
                break;
            case AdRequest.Interstitial:
                if (!InterstitialShown)
                {
                    InterstitialShown = true;
                    _interstitialShownAt = _engine.Time.UnscaledTime;
                    Rotation++;
                }

                break;
        }

        _ = _log;
    }
}
