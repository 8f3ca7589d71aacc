namespace Kelu.AdSandbox.Audience;

/// <summary>What interstitial and rewarded video ads share: a display that logs its impression on opening and calls back when it closes or cannot be shown.</summary>
public abstract class AudienceFullScreenAd : AudienceAd
{
    private protected AudienceFullScreenAd(Sandbox sandbox, string placementId, SandboxAdKind kind)
        : base(sandbox, placementId, kind)
    {
    }

    /// <summary>Shows the loaded ad; false (and the show-failure callback) when it cannot be shown. A disposed ad shows nothing.</summary>
    public bool Show()
    {
        if (IsDisposed)
        {
            return false;
        }

        var handlers = new SandboxShowHandlers
        {
            Opening = () => Deliver(RaiseImpression, displaying: true),
            FailedToShow = error => Deliver(() => RaiseFailedToShow(error.Message)),
            Earned = () => Deliver(RaiseComplete, displaying: true),
            Closed = () => Deliver(RaiseClosed, displaying: true),
        };
        if (Ad is not { } ad)
        {
            Sandbox.FailShow(AudienceNetwork.Key, PlacementId, SandboxError.NotRequested, handlers);
            return false;
        }

        var showable = IsValid;
        Sandbox.Show(ad, handlers);
        return showable;
    }

    private protected abstract void RaiseImpression();

    private protected abstract void RaiseFailedToShow(string error);

    private protected virtual void RaiseComplete()
    {
    }

    private protected abstract void RaiseClosed();
}
