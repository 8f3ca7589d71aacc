using Kelu.Platform.Log;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Kelu.Protocol;
using Kelu.Game.Keys;
using Kelu.Game.Logging;

namespace Kelu.Game.Net;

/// <summary>
/// The start-up gate: asks the server ("game_info") whether the game may run. Closed for
/// maintenance (or refused) shows the check and quit buttons; an update shows download and quit;
/// admission stores the ad switches and opens the game screen. Back quits in every state.
/// When no reply can be had (the server cannot be reached, or its reply cannot be deciphered or
/// read), the gate says so in plain words, shows the check and quit buttons, and asks again by
/// itself after a pause that doubles with every failure in a row (1, 2, 4 … seconds, at most 30)
/// for as long as the gate is up. A check that goes unanswered for <see cref="Patience"/> seconds (a
/// server that accepts and never replies) brings back the check and quit buttons while it goes on; a
/// press on check then asks anew, and the answer of an earlier check that comes later is dropped.
/// Each press, admission, refusal and failure is a line of the log.
/// </summary>
public sealed class Loader : Component
{
    /// <summary>The screen opened on admission.</summary>
    public const string GameScreen = "Main2";

    /// <summary>The label's text while a check is under way after a press on check.</summary>
    public const string LoadingText = "Loading...";

    /// <summary>The label's text when no reply came (a failed or timed-out transfer, an error status).</summary>
    public const string CannotReachText = "Cannot reach the game server";

    /// <summary>The label's text when a reply came that could not be deciphered or read.</summary>
    public const string UnreadableReplyText = "The game server's reply could not be read — is this build's key the server's?";

    /// <summary>Seconds before the first automatic retry; each failure in a row doubles it.</summary>
    public const float FirstRetryPause = 1f;

    /// <summary>The longest pause between automatic retries, in seconds.</summary>
    public const float LongestRetryPause = 30f;

    /// <summary>Seconds a check may go unanswered before the check and quit buttons are offered beside it.</summary>
    public const float Patience = 2f;

    /// <summary>The label's text while a check has gone unanswered for <see cref="Patience"/> seconds.</summary>
    public const string NoAnswerYetText = "The game server has not answered yet";

    public SceneObject? checkBut;

    public SceneObject? downloadBut;

    public SceneObject? quitBut;

    public Label? info;

    /// <summary>The server client the gate asks, handed in by the screen that builds the gate.</summary>
    public Server? server;

    private string? updateURL;
    private bool check;

    // Failures in a row since the last reply that could be read, and the next automatic retry's time.
    private int failures;
    private float? retryAt;
    private string failureText = "";

    // The check under way: its number (answers of older ones are dropped) and when it was sent; null when none is.
    private int attempt;
    private float? askedAt;
    private bool offeredWhileWaiting;

    /// <summary>The pause before the automatic retry that follows the given number of failures in a row.</summary>
    public static float RetryPause(int failuresInARow) =>
        failuresInARow <= 1 ? FirstRetryPause : MathF.Min(LongestRetryPause, FirstRetryPause * MathF.Pow(2f, MathF.Min(failuresInARow - 1, 16)));

    /// <summary>Asks the server again.</summary>
    public void OnCheck()
    {
        PlatformLog.Write("Gate: Try again pressed" + (askedAt is null ? "" : " (the check under way is given up)"));
        retryAt = null;
        SetButtons(false, false, false);
        SetInfo(LoadingText);
        CheckServer();
    }

    /// <summary>Opens the update URL of the last reply that demanded one.</summary>
    public void OnDownload()
    {
        if (!string.IsNullOrEmpty(updateURL))
        {
            Engine.OpenUrl(updateURL);
        }
    }

    public void OnQuit()
    {
        PlatformLog.Write("Gate: Quit pressed");
        Engine.Quit();
    }

    protected override void FirstRun()
    {
        SetButtons(false, false, false);
        check = true;
    }

    protected override void EveryFrame()
    {
        if (BackKey.Quits(this))
        {
            Engine.Quit();
        }

        if (check)
        {
            check = false;
            CheckServer();
        }

        if (askedAt is not null && Engine.Services.Find<ServerLinkStart>() is { Settings.IsCompleted: false })
        {
            // The embedded server is still starting ("Connecting..."): the check has not gone out yet.
            askedAt = Time.Now;
        }

        if (askedAt is { } asked && !offeredWhileWaiting && Time.Now - asked >= Patience)
        {
            // No answer yet (a server that accepts and never replies): the player may ask anew or leave meanwhile.
            offeredWhileWaiting = true;
            PlatformLog.Write("Gate: no answer from the game server after " + (int)Patience + " s; still waiting, Try again and Quit offered");
            SetButtons(true, false, true);
            SetInfo(NoAnswerYetText + "\nStill waiting…");
        }

        if (retryAt is { } at)
        {
            var left = at - Time.Now;
            if (left <= 0)
            {
                retryAt = null;
                PlatformLog.Write("Gate: asking the game server again (" + failures + (failures == 1 ? " failure" : " failures") + " in a row)");
                SetInfo(failureText + "\nTrying again…");
                CheckServer();
            }
            else
            {
                SetInfo(failureText + "\nTrying again in " + (int)MathF.Ceiling(left) + " s");
            }
        }
    }

    private void CheckServer()
    {
        if (server is null)
        {
            Logger.Log("No server client on this screen");
            return;
        }

        var mine = ++attempt;
        askedAt = Time.Now;
        offeredWhileWaiting = checkBut?.ActiveSelf == true;
        server.Api.GameInfo(answer =>
        {
            if (Answered(mine))
            {
                Receive(answer);
            }
        });
    }

    // Whether the answer of check number <paramref name="number"/> is still awaited (it is the latest); it ends the wait.
    private bool Answered(int number)
    {
        if (IsDestroyed || number != attempt)
        {
            return false;
        }

        askedAt = null;
        return true;
    }

    // No reply to act on: tell the player, offer the buttons, and ask again after a growing pause.
    private void Failed(ServerFailure failure, string reason)
    {
        if (IsDestroyed)
        {
            return;
        }

        failures++;
        failureText = failure == ServerFailure.Undecipherable ? UnreadableReplyText : CannotReachText;
        var pause = RetryPause(failures);
        retryAt = Time.Now + pause;
        PlatformLog.Write("Gate: " + failureText + " (" + reason + "); trying again in " + (int)pause + " s");
        SetButtons(true, false, true);
        SetInfo(failureText + "\nTrying again in " + (int)MathF.Ceiling(pause) + " s");
    }

    private void Receive(ServerAnswer<LoadData> answer)
    {
        if (answer.Reply is not { } data)
        {
            Failed(answer.Failure ?? ServerFailure.Transfer, answer.Failure == ServerFailure.Undecipherable ? "the reply is not the gate's record: " + answer.Reason : answer.Reason);
            return;
        }

        // A reply was read: the server is there, whatever it says.
        failures = 0;
        retryAt = null;

        if (data.success != ProtocolNames.Yes || data.mantain == ProtocolNames.Yes)
        {
            PlatformLog.Write("Gate: the game server refuses the game" + (data.mantain == ProtocolNames.Yes ? " (maintenance)" : "") + ": " + data.info);
            SetButtons(true, false, true);
            SetInfo(data.info);
            return;
        }

        if (data.update == ProtocolNames.Yes)
        {
            PlatformLog.Write("Gate: the game server asks for an update: " + data.info + " (" + data.download + ")");
            SetButtons(false, true, true);
            SetInfo(data.info);
            updateURL = data.download;
            return;
        }

        var store = Engine.Settings;
        store.SetString("ad_enable", data.ad_enabled ?? "");
        store.SetInt("ad_tfq", data.frequency);
        store.SetFloat("ad_tel", data.elapse);
        if (!store.Save())
        {
            Logger.Log("Could not save the ad switches");
        }

        PlatformLog.Write("Gate: admitted by the game server; opening the game");
        Engine.OpenScreen(GameScreen);
    }

    private void SetButtons(bool checkShown, bool downloadShown, bool quitShown)
    {
        checkBut?.SetActive(checkShown);
        downloadBut?.SetActive(downloadShown);
        quitBut?.SetActive(quitShown);
    }

    private void SetInfo(string? text)
    {
        if (info is not null)
        {
            info.text = text ?? "";
        }
    }
}
