using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Game.SceneExtras;

/// <summary>Holds the settings panel's two suspension sliders and registers itself as the scene's instance.</summary>
public sealed class __Suspention_Control : Component
{
    public Slider? Front_Suspntn_Sldr;
    public Slider? Rear_Suspntn_Sldr;

    /// <summary>The scene's instance; one left over from an unloaded scene counts as none.</summary>
    public static __Suspention_Control? _Instance
    {
        get => EngineContext.Current.GetHandle<__Suspention_Control>();
        set => EngineContext.Current.SetHandle(value);
    }

    protected override void Start()
    {
        if (!_Instance.IsLive())
        {
            _Instance = this;
        }
    }
}
