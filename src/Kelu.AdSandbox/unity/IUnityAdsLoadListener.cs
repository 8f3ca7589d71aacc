namespace Kelu.AdSandbox.Unity;

/// <summary>Hears how a placement's load ended.</summary>
public interface IUnityAdsLoadListener
{
    void OnUnityAdsAdLoaded(string placementId);

    void OnUnityAdsFailedToLoad(string placementId, UnityAdsLoadError error, string message);
}
