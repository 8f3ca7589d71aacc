using System.Globalization;
using Kelu.Game.Ads;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Ui;

/// <summary>
/// What the game-over panel adds to the game controller's restart buttons: the run's result beside the
/// best ones (kept in the settings store), the e-mail entry asked for before an ad is offered while no
/// address is stored, and the line that says how a rewarded view went. The controller keeps the game
/// mode and the buttons; it tells this panel what happened and asks it whether the ad may be offered.
/// </summary>
public sealed class GameOverPanel : Component
{
    /// <summary>Settings-store key of the most levels cleared in one run.</summary>
    public const string BestStageKey = "best.stage";

    /// <summary>Settings-store key of the most notes collected in one run.</summary>
    public const string BestRunKey = "best.run";

    /// <summary>Said on the panel while no address is stored and an ad could be watched.</summary>
    public const string EmailNeededText = "Enter your e-mail to watch an ad and continue:\nthe reward is credited to it.";

    /// <summary>Shown when the rewarded ad was closed before the network granted its reward.</summary>
    public const string ClosedEarlyText = "No reward: the ad was closed\nbefore its end.";

    /// <summary>Shown from the close of a rewarded ad until the server's answer or a definite "not earned".</summary>
    public const string CheckingRewardText = "Checking your reward\u2026";

    /// <summary>Shown when the rewarded ad could not be shown.</summary>
    public const string FailedText = "No reward: the ad could not be shown.\nTry again after the next game.";

    /// <summary>Shown when the server refused the reward: the device's views of the day are used up.</summary>
    public const string DailyLimitText = "No reward: today's rewarded views\nare used up. Come back tomorrow.";

    /// <summary>Shown when the server refused the reward: the device's views of this hour are used up.</summary>
    public const string HourlyLimitText = "No reward: this hour's rewarded views\nare used up. Try again later.";

    /// <summary>Shown when the server refused the reward: too soon after the last one.</summary>
    public const string TooSoonText = "No reward: too soon after your last\nrewarded view. Wait a little.";

    /// <summary>Shown when the server refused the reward: the account's rewards of the day are used up.</summary>
    public const string AccountLimitText = "No reward: your account has collected\nall its rewards for today.";

    /// <summary>Said when no ad is offered because this hour's rewarded views are used up.</summary>
    public const string NoOfferHourText = "No ad to continue: this hour's rewarded\nviews are used up. Try again later.";

    /// <summary>Said when no ad is offered because the last rewarded view was too recent.</summary>
    public const string NoOfferSoonText = "No ad to continue yet: too soon after\nyour last rewarded view.";

    /// <summary>Said when no ad is offered because today's rewarded views are used up.</summary>
    public const string NoOfferDayText = "No ad to continue: today's rewarded\nviews are used up. Come back tomorrow.";

    /// <summary>Said when no ad is offered because the account has collected all its rewards of the day.</summary>
    public const string NoOfferAccountText = "No ad to continue: your account has collected\nall its rewards for today.";

    /// <summary>
    /// What the panel says when no ad is offered, by the ad layer's reason; "" for a reason the player can do
    /// nothing about (no ad loaded yet, ads off), where the panel simply offers the restart.
    /// </summary>
    public static string NoOfferLine(OfferHeldBack? reason) => reason switch
    {
        OfferHeldBack.HourlyLimit => NoOfferHourText,
        OfferHeldBack.TooSoon or OfferHeldBack.ServerWait => NoOfferSoonText,
        OfferHeldBack.DailyLimit => NoOfferDayText,
        OfferHeldBack.AccountLimit => NoOfferAccountText,
        _ => "",
    };

    /// <summary>Shown when the server refused the stored address.</summary>
    public const string BadAddressText = "No reward: the stored e-mail address\nis not valid. Check it in ACCOUNT.";

    /// <summary>Shown when a rewarded ad was watched to its end but no confirmation came in time.</summary>
    public const string WatchedUnconfirmedText = "No reward: the ad was watched, but its\nconfirmation did not come in time.";

    /// <summary>Shown when the game server could not be reached to confirm a watched view.</summary>
    public const string ServerDownText = "No reward: the game server could not\nbe reached to confirm the view.";

    /// <summary>Shown when the game server's answer to a watched view could not be read.</summary>
    public const string ReplyLostText = "No reward: the game server's answer\ncould not be read.";

    /// <summary>Shown when the server refused the reward: its claim expired before it was confirmed.</summary>
    public const string ExpiredText = "No reward: the view's claim expired\nbefore it was confirmed.";

    /// <summary>Shown when the server refused the reward: the claim was credited before (by another game).</summary>
    public const string UsedText = "No reward: this view's claim was\ncredited already.";

    /// <summary>Shown when the server did not know the view's claim.</summary>
    public const string UnknownClaimText = "No reward: the game server did not\nknow this view's claim.";

    /// <summary>Shown when the server offers no rewards for the ad's network now.</summary>
    public const string UnofferedText = "No reward: rewards are not offered\nfor this ad network now.";

    /// <summary>Shown when too many of the device's claims wait to be confirmed.</summary>
    public const string OutstandingText = "No reward: too many views wait to be\nconfirmed. Try again later.";

    /// <summary>Shown when the server could not record the reward.</summary>
    public const string ServerFailureText = "No reward: the game server could not\nrecord it just now. Try again soon.";

    /// <summary>Shown when the ad network did not confirm a watched view while the game asked.</summary>
    public const string NetworkWaitText = "No reward: the ad network did not\nconfirm the view in time.";

    /// <summary>Shown when the ad network that confirms views cannot be reached.</summary>
    public const string NetworkDownText = "No reward: the ad network cannot be\nreached to confirm the view.";

    /// <summary>Shown when too many reward claims came from the player's network this minute.</summary>
    public const string RateText = "No reward: too many reward claims\nfrom your network. Try in a minute.";

    /// <summary>Shown when a rewarded view did not continue the game and an e-mail address is stored.</summary>
    public const string NoRewardText = "No reward: the view was not confirmed\n(an ad closed early earns nothing).";

    /// <summary>Shown when a rewarded view did not continue the game and no e-mail address is stored.</summary>
    public const string NoRewardNoAccountText = "No reward: no e-mail address is stored\nto credit it to.";

    private Action? addressStored;

    /// <summary>This run's result and the best ("Stage 7 — best 12").</summary>
    public Label? resultText;

    /// <summary>"NEW BEST!": shown, with a pop, when this run went further than every run before it.</summary>
    public Label? newBestText;

    /// <summary>The last result was a new best stage.</summary>
    public bool IsNewBest { get; private set; }

    /// <summary>The notes of this run and of the best run, under the result.</summary>
    public Label? bestRunText;

    /// <summary>The line that says why a watched ad did not continue the game.</summary>
    public Label? noRewardText;

    /// <summary>The e-mail entry, shown instead of the ad button while no address is stored.</summary>
    public SceneObject? email;

    public InputField? emailInput;

    public Label? emailMessage;

    /// <summary>The reward line as it reads now.</summary>
    public string RewardLine => noRewardText?.text ?? "";

    /// <summary>The panel's result line, with stages as the player counts them (the first level is stage 1).</summary>
    public static string ResultLine(int stage, int best) =>
        string.Create(CultureInfo.InvariantCulture, $"Stage {stage} \u2014 best {best}");

    /// <summary>
    /// A game is lost after <paramref name="stage"/> cleared levels: keeps the best stage (levels cleared,
    /// as stored) and run, shows them with this run's counted from 1, and clears the reward line and the e-mail entry.
    /// </summary>
    public void ShowResult(int stage, int runNotes)
    {
        var store = Engine.Settings;
        IsNewBest = stage > store.GetInt(BestStageKey, 0);
        var bestStage = Math.Max(store.GetInt(BestStageKey, 0), stage);
        var bestNotes = Math.Max(store.GetInt(BestRunKey, 0), runNotes);
        store.SetInt(BestStageKey, bestStage);
        store.SetInt(BestRunKey, bestNotes);
        store.Save();
        if (resultText is not null)
        {
            resultText.text = ResultLine(stage + 1, bestStage + 1);
        }

        if (bestRunText is not null)
        {
            bestRunText.text = string.Create(CultureInfo.InvariantCulture, $"Notes this run: {runNotes} \u2014 best run {bestNotes}");
        }

        SetRewardLine("");
        HideEmail();
        if (newBestText is not null)
        {
            newBestText.text = IsNewBest ? NewBestText : "";
            newBestText.SceneObject.SetActive(IsNewBest);
        }
    }

    /// <summary>
    /// A daily-challenge run is lost after <paramref name="stage"/> cleared levels, today's challenge best having been
    /// <paramref name="bestBefore"/>: the stages cleared beside that best, counted as the challenge's HUD counts them, the best stage and run of the
    /// other runs left as they are; "NEW BEST!" when it beat today's challenge best.
    /// </summary>
    public void ShowChallengeResult(int stage, int runNotes, int bestBefore)
    {
        IsNewBest = stage > bestBefore;
        var best = Math.Max(stage, bestBefore);
        if (resultText is not null)
        {
            resultText.text = string.Create(CultureInfo.InvariantCulture, $"Daily: {stage} cleared \u2014 today's best {best}");
        }

        if (bestRunText is not null)
        {
            bestRunText.text = string.Create(CultureInfo.InvariantCulture, $"Notes this run: {runNotes}");
        }

        SetRewardLine("");
        HideEmail();
        if (newBestText is not null)
        {
            newBestText.text = IsNewBest ? NewBestText : "";
            newBestText.SceneObject.SetActive(IsNewBest);
        }
    }

    /// <summary>Said when a run beat every run before it.</summary>
    public const string NewBestText = "NEW BEST!";

    // The new best's pop: it grows past its size and settles, over and over while the panel is up.
    protected override void EveryFrame()
    {
        if (IsNewBest && newBestText is not null)
        {
            var t = (Time.Now * 2.2f) % 1f;
            var s = 1f + (0.12f * MathF.Sin(t * MathF.PI));
            newBestText.SceneObject.Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
        }
    }

    /// <summary>
    /// An ad may be offered: true when it may be offered now; false when no address is stored, in which
    /// case the panel asks for one (a view cannot be credited without it) and tells the controller once stored.
    /// </summary>
    public bool MayOfferAd()
    {
        if (AccountAddress.Stored(Engine.Settings).Length > 0)
        {
            return true;
        }

        email?.SetActive(true);
        if (emailInput is not null)
        {
            emailInput.text = "";
        }

        ShowEmailMessage(EmailNeededText);
        return false;
    }

    /// <summary>The save button of the e-mail entry: stores the address typed; the ad is offered once there is one.</summary>
    public void OnSaveEmail()
    {
        var text = emailInput?.text ?? "";
        if (text.Length == 0)
        {
            ShowEmailMessage(EmailNeededText);
            return;
        }

        // An address the request cannot carry is refused with the account panels' message.
        if (!AccountAddress.TryStore(Engine.Settings, text, emailMessage))
        {
            return;
        }

        HideEmail();
        addressStored?.Invoke();
    }

    public void HideEmail() => email?.SetActive(false);

    /// <summary>What the game does once an address has been stored here (it offers the ad held back for it).</summary>
    public void SetUp(Action onAddressStored) => addressStored = onAddressStored;

    /// <summary>Says how the rewarded view went ("" clears the line).</summary>
    public void SetRewardLine(string text)
    {
        if (noRewardText is not null)
        {
            noRewardText.text = text;
        }
    }

    /// <summary>The line for a rewarded view that did not continue the game, by whether an address is stored.</summary>
    public string UnconfirmedLine() =>
        AccountAddress.Stored(Engine.Settings).Length == 0 ? NoRewardNoAccountText : NoRewardText;

    /// <summary>What the panel says of a rewarded view that is over, in the player's words; checking while it is pending.</summary>
    public string LineFor(RewardView? view) => view?.Outcome switch
    {
        null when view is not null => CheckingRewardText,
        RewardOutcome.Skipped => ClosedEarlyText,
        RewardOutcome.Failed => FailedText,
        RewardOutcome.Confirmed => "",
        RewardOutcome.RefusedDaily => DailyLimitText,
        RewardOutcome.RefusedHourly => HourlyLimitText,
        RewardOutcome.RefusedGap => TooSoonText,
        RewardOutcome.RefusedAccount => AccountLimitText,
        RewardOutcome.RefusedAddress when AccountAddress.Stored(Engine.Settings).Length > 0 => BadAddressText,
        RewardOutcome.Watched when AccountAddress.Stored(Engine.Settings).Length > 0 => WatchedUnconfirmedText,
        RewardOutcome.NetworkDown => ServerDownText,
        RewardOutcome.ReplyLost => ReplyLostText,
        RewardOutcome.RefusedExpired => ExpiredText,
        RewardOutcome.RefusedUsed => UsedText,
        RewardOutcome.RefusedUnknown => UnknownClaimText,
        RewardOutcome.RefusedUnoffered => UnofferedText,
        RewardOutcome.RefusedOutstanding => OutstandingText,
        RewardOutcome.RefusedFailure => ServerFailureText,
        RewardOutcome.RefusedWaiting => NetworkWaitText,
        RewardOutcome.RefusedNetworkDown => NetworkDownText,
        RewardOutcome.RefusedRate => RateText,
        _ => UnconfirmedLine(),
    };

    private void ShowEmailMessage(string text)
    {
        if (emailMessage is not null)
        {
            emailMessage.text = text;
            emailMessage.SceneObject.SetActive(true);
        }
    }
}
