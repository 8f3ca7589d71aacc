namespace Kelu.Game.Ads;

/// <summary>
/// The handlers an adapter has put on its SDK's events, kept as pairs of "subscribe" and
/// "unsubscribe". <see cref="AdUnit"/> removes them all when its object is disabled or destroyed
/// and puts them back when it is enabled again, so a unit that is gone hears nothing.
/// </summary>
public sealed class SdkSubscriptions
{
    private readonly List<(Action Subscribe, Action Unsubscribe)> handlers = [];

    /// <summary>Whether the handlers are on their events now.</summary>
    public bool Subscribed { get; private set; }

    /// <summary>The handler pairs kept now.</summary>
    public int Count => handlers.Count;

    /// <summary>
    /// Adds a handler pair; it is subscribed at once when the others are. Disposing the result takes the
    /// handlers off and forgets them (for an SDK object that is replaced: nothing then keeps it alive).
    /// </summary>
    public IDisposable Add(Action subscribe, Action unsubscribe)
    {
        ArgumentNullException.ThrowIfNull(subscribe);
        ArgumentNullException.ThrowIfNull(unsubscribe);
        var pair = (subscribe, unsubscribe);
        handlers.Add(pair);
        if (Subscribed)
        {
            subscribe();
        }

        return new Removal(this, pair);
    }

    private void Remove((Action Subscribe, Action Unsubscribe) pair)
    {
        if (handlers.Remove(pair) && Subscribed)
        {
            pair.Unsubscribe();
        }
    }

    private sealed class Removal(SdkSubscriptions owner, (Action, Action) pair) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (!done)
            {
                done = true;
                owner.Remove(pair);
            }
        }
    }

    /// <summary>Subscribes every handler, in the order they were added.</summary>
    public void SubscribeAll()
    {
        if (Subscribed)
        {
            return;
        }

        Subscribed = true;
        foreach (var (subscribe, _) in handlers)
        {
            subscribe();
        }
    }

    /// <summary>Unsubscribes every handler.</summary>
    public void UnsubscribeAll()
    {
        if (!Subscribed)
        {
            return;
        }

        Subscribed = false;
        foreach (var (_, unsubscribe) in handlers)
        {
            unsubscribe();
        }
    }
}
