using System.Globalization;
using Kelu.Game.Gameplay;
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

    /// <summary>Shown between the close of a rewarded ad and the server's answer.</summary>
    public const string CheckingRewardText = "Checking your reward...";

    /// <summary>Shown when a rewarded view did not continue the game and an e-mail address is stored.</summary>
    public const string NoRewardText = "No reward: the view was not confirmed\n(an ad closed early earns nothing).";

    /// <summary>Shown when a rewarded view did not continue the game and no e-mail address is stored.</summary>
    public const string NoRewardNoAccountText = "No reward: no e-mail address is stored\nto credit it to.";

    /// <summary>The controller told when an address has been stored here.</summary>
    public GameController? controller;

    /// <summary>This run's result and the best ("Stage 7 — best 12").</summary>
    public Label? resultText;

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
        controller?.AddressStored();
    }

    public void HideEmail() => email?.SetActive(false);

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

    private void ShowEmailMessage(string text)
    {
        if (emailMessage is not null)
        {
            emailMessage.text = text;
            emailMessage.SceneObject.SetActive(true);
        }
    }
}
