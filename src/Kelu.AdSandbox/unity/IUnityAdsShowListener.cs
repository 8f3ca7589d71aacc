namespace Kelu.AdSandbox.Unity;

/// <summary>Hears what happens to one display of a placement.</summary>
public interface IUnityAdsShowListener
{
    void OnUnityAdsShowFailure(string placementId, UnityAdsShowError error, string message);

    void OnUnityAdsShowStart(string placementId);

    void OnUnityAdsShowClick(string placementId);

    void OnUnityAdsShowComplete(string placementId, UnityAdsShowCompletionState state);
}
