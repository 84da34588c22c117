using Tidewatch.Platform;

namespace Analytics;

/// <summary>
/// Starts the social-network service and reports an app activation to it. The local stand-in only logs; its
/// visibility callback pauses the game while the service would show its own screens.
/// </summary>
public static class SocialSdkHelper
{
    private static readonly ClassWide<LocalSocialSdk> sdk = new(() => new LocalSocialSdk());

    public static LocalSocialSdk Sdk => sdk.Value;

    public static void Initialize()
    {
        var s = sdk.Value;
        if (s.IsInitialized) InitCallback();
        else s.Init(InitCallback, OnVisibilityChanged);
    }

    private static void InitCallback()
    {
        var s = sdk.Value;
        if (s.IsInitialized) s.ActivateApp();
        else Game.Current.Log.Warning("Failed to Initialize the social SDK");
    }

    /// <summary>The service shows (false) or hides (true) its screens over the game.</summary>
    private static void OnVisibilityChanged(bool isGameShown) => Game.Current.Time.TimeScale = isGameShown ? 1f : 0f;
}

/// <summary>The local stand-in for the social-network service: initialisation and activations, logged.</summary>
public sealed class LocalSocialSdk
{
    private Action<bool>? visibility;

    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    public void Init(Action initCallback, Action<bool> visibilityCallback)
    {
        IsInitialized = true;
        visibility = visibilityCallback;
        Game.Current.Log.Info("social: service initialised");
        initCallback();
    }

    public void ActivateApp()
    {
        Activations++;
        Game.Current.Log.Info("social: app activation");
    }

    /// <summary>What the service does when it puts its own screens over the game and takes them away.</summary>
    public void SetGameShown(bool shown) => visibility?.Invoke(shown);
}
