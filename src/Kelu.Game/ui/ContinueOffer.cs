using System.Globalization;
using Kelu.Game.Ads;
using Kelu.Game.Logging;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Ui;

/// <summary>
/// The game-over panel's offer to watch a rewarded ad and continue: the ad button in place of the plain
/// restart, with a countdown of 20 s (one step a second) after which the plain restart comes back. An offer
/// whose ad can no longer be shown (its network switched off, its ad gone) is withdrawn at once.
/// </summary>
public sealed class ContinueOffer : Component
{
    /// <summary>Countdown start; the first step shows one less.</summary>
    public const int CountdownStart = 21;

    /// <summary>The plain restart button.</summary>
    public SceneObject? restartBut;

    /// <summary>The ad button.</summary>
    public SceneObject? restartAdBut;

    /// <summary>The ad button's label, which shows the countdown.</summary>
    public Label? restartText;

    /// <summary>A bar on the ad button that shrinks as the offer's time runs out.</summary>
    public SceneObject? restartBar;

    /// <summary>Longest hold of the offer, after the panel is up, for a configuration asked for at the loss.</summary>
    public const float OfferHoldLimit = 1f;

    /// <summary>"No thanks": a new run without the ad, shown <see cref="NoThanksAfter"/> into the offer, the countdown going on.</summary>
    public SceneObject? noThanks;

    /// <summary>Seconds into an offer before it can be declined.</summary>
    public const float NoThanksAfter = 2f;

    private float offeredAt;

    private IRewardAds? ads;
    private bool pending;

    // The offer held for a configuration on its way: until when, and for which panel.
    private float? holdUntil;
    private GameOverPanel? heldFor;
    private int restartWait;
    private float restartTimer;
    private bool restartWaiting;

    /// <summary>The ad layer whose offer this is (none: nothing is ever offered).</summary>
    public void SetUp(IRewardAds? rewardAds) => ads = rewardAds;

    /// <summary>The countdown runs.</summary>
    public bool Running => restartWaiting;

    /// <summary>The part of the offer's 20 s still to run, as the countdown bar shows it (0 when none runs).</summary>
    public float Shown => restartWaiting
        ? Math.Clamp((restartWait - 1 + (restartTimer - Time.Now)) / (CountdownStart - 1), 0f, 1f)
        : 0f;

    /// <summary>
    /// The game-over panel is up: an ad is offered when one can be shown now. The configuration asked for at the
    /// loss decides it: while it is on its way the offer waits for it (at most <see cref="OfferHoldLimit"/>), the
    /// plain restart standing meanwhile. Without an address a view cannot be credited: <paramref name="panel"/>
    /// takes one first, the plain restart staying meanwhile, and the offer comes once it is stored (<see cref="AddressStored"/>).
    /// </summary>
    public void Present(GameOverPanel? panel)
    {
        Withdraw();
        if (ads is { Refreshing: true })
        {
            holdUntil = Time.Now + OfferHoldLimit;
            heldFor = panel;
            return;
        }

        Decide(panel);
    }

    private void Decide(GameOverPanel? panel)
    {
        holdUntil = null;
        heldFor = null;
        if (ads?.rewardAvailable == true)
        {
            pending = true;
            if (panel?.MayOfferAd() ?? true)
            {
                Offer();
            }
            else
            {
                Logger.Log("Game: no offer (no e-mail address yet)");
            }
        }
        else
        {
            Logger.Log("Game: no offer (" + (ads is null ? "no ads" : NoOfferText(ads)) + ")");

            // Held back by the day's or the hour's limit, or too soon after the last view: the panel says so.
            panel?.SetRewardLine(GameOverPanel.NoOfferLine(ads?.HeldBack));
        }
    }

    /// <summary>An address was stored on the panel: the ad held back for it is offered now, with its whole countdown.</summary>
    public void AddressStored()
    {
        if (pending && SceneObject.ActiveInHierarchy && ads?.rewardAvailable == true)
        {
            Offer();
        }
    }

    /// <summary>The ad button in place of the plain restart, with its countdown starting now.</summary>
    public void Offer()
    {
        Logger.Log("Game: offer ad (" + (ads?.OfferedNetwork ?? "") + ")");
        pending = false;
        restartWaiting = true;
        offeredAt = Time.Now;
        noThanks?.SetActive(false);
        restartTimer = Time.Now;
        restartWait = CountdownStart;
        restartBut?.SetActive(false);
        restartAdBut?.SetActive(true);
    }

    /// <summary>No offer (or none any more): the plain restart, and no countdown.</summary>
    public void Withdraw()
    {
        pending = false;
        holdUntil = null;
        heldFor = null;
        restartWaiting = false;
        noThanks?.SetActive(false);
        restartBut?.SetActive(true);
        restartAdBut?.SetActive(false);
    }

    protected override void EveryFrame()
    {
        if (holdUntil is { } until && (ads is not { Refreshing: true } || Time.Now >= until))
        {
            Decide(heldFor);
        }

        // An offer stands only while its ad can be shown now, or its replacement is known to come in time.
        if (restartWaiting && restartAdBut is { ActiveSelf: true } && ads is { OfferStands: false })
        {
            Logger.Log("Game: no offer (" + NoOfferText(ads) + ")");
            Withdraw();
        }

        if (restartWaiting && Time.Now >= restartTimer)
        {
            restartTimer = Time.Now + 1f;
            restartWait--;
            if (restartWait <= 0)
            {
                Withdraw();
            }

            if (restartText is not null)
            {
                restartText.text = "Watch AD To\nContinue(" + restartWait.ToString(CultureInfo.InvariantCulture) + ")";
            }
        }

        if (restartWaiting && noThanks is { ActiveSelf: false } && Time.Now >= offeredAt + NoThanksAfter)
        {
            noThanks.SetActive(true);
        }

        if (restartWaiting && restartBar is not null)
        {
            restartBar.Transform.LocalScale = new System.Numerics.Vector3(Shown, 1f, 1f);
        }
    }

    /// <summary>
    /// A rewarded view is over or being checked: the game-over panel is up (shown again when
    /// <paramref name="show"/>) with the plain restart, and its reward line says <paramref name="line"/>.
    /// </summary>
    public void AfterView(GameOverPanel? panel, string line, bool show)
    {
        Withdraw();
        panel?.HideEmail();
        panel?.SetRewardLine(line);
        if (show)
        {
            GetComponent<Menu>()?.Show();
        }
    }

    /// <summary>Why no rewarded ad may be offered, in a few words.</summary>
    public static string NoOfferText(IRewardAds rewardAds)
    {
        ArgumentNullException.ThrowIfNull(rewardAds);
        return rewardAds.NoOfferReason is { Length: > 0 } why ? why : "not available";
    }
}
