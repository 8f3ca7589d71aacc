namespace Kelu.AdSandbox.Unity;

/// <summary>Hears how the SDK's start ended.</summary>
public interface IUnityAdsInitializationListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(UnityAdsInitializationError error, string message);
}
