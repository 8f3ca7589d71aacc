using Kelu.Platform.Scene;

namespace Kelu.AdSandbox.Audience;

/// <summary>
/// What the Audience Network ad objects share: a placement, a load through the sandbox, and the
/// scene object the app registers the ad with. Callbacks run through that object on the main
/// thread: an ad never registered, or whose object is inactive or gone, calls nothing back. A disposed ad calls
/// nothing back either, except that a display already on screen reports to its end.
/// </summary>
public abstract class AudienceAd : IDisposable
{
    private readonly SandboxAdKind kind;

    private protected AudienceAd(Sandbox sandbox, string placementId, SandboxAdKind kind)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        Sandbox = sandbox;
        PlacementId = placementId ?? "";
        this.kind = kind;
    }

    public string PlacementId { get; }

    /// <summary>The scene object the ad reports through.</summary>
    public SceneObject? RegisteredObject { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Whether the ad has loaded and has not been shown or disposed.</summary>
    public bool IsValid => !IsDisposed && Ad?.State == SandboxAdState.Loaded;

    private protected Sandbox Sandbox { get; }

    /// <summary>The ad last loaded, or null before the first load.</summary>
    private protected SandboxAd? Ad { get; private set; }

    /// <summary>Has the ad report through a scene object (the app's own).</summary>
    public void Register(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        RegisteredObject = sceneObject;
    }

    public void LoadAd()
    {
        if (IsDisposed)
        {
            return;
        }

        if (!AudienceNetworkAds.For(Sandbox).IsInitialized)
        {
            Sandbox.Schedule(0f, () => Deliver(() => RaiseFailed(AudienceNetworkAds.NotInitialized.Message)));
            return;
        }

        Ad = Sandbox.Load(AudienceNetwork.Key, AudienceNetwork.DisplayName, kind, PlacementId,
            loaded =>
            {
                loaded.Expired += _ =>
                {
                    if (Ad == loaded)
                    {
                        Deliver(RaiseExpired);
                    }
                };
                Deliver(RaiseLoaded);
            },
            error => Deliver(() => RaiseFailed(error.Message)));
    }

    /// <summary>Releases the ad; it calls nothing back from now on.</summary>
    public virtual void Dispose()
    {
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }

    private protected abstract void RaiseLoaded();

    /// <summary>The loaded ad expired unshown (a stand-in's callback; see <see cref="IsValid"/>).</summary>
    private protected virtual void RaiseExpired()
    {
    }

    private protected abstract void RaiseFailed(string error);

    /// <summary>Runs a callback through the registered object, unless the ad was disposed (or <paramref name="displaying"/>).</summary>
    private protected void Deliver(Action callback, bool displaying = false)
    {
        if ((IsDisposed && !displaying) || RegisteredObject is not { Exists: true, IsDestroyed: false, ActiveInHierarchy: true })
        {
            return;
        }

        callback();
    }
}
