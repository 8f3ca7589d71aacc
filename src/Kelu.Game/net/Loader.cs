using Kelu.Platform.Log;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Kelu.Protocol;
using Kelu.Game.Ui;

namespace Kelu.Game.Net;

/// <summary>
/// The start-up gate: asks the server ("game_info") whether the game may run. Closed for
/// maintenance (or refused) shows the check and quit buttons; an update shows download and quit;
/// admission stores the ad switches and opens the game screen. Back quits in every state.
/// </summary>
public sealed class Loader : Component
{
    /// <summary>The screen opened on admission.</summary>
    public const string GameScreen = "Main2";

    /// <summary>The label's text while a check is under way after a press on check.</summary>
    public const string LoadingText = "Loading...";

    public SceneObject? checkBut;

    public SceneObject? downloadBut;

    public SceneObject? quitBut;

    public Label? info;

    private string? updateURL;
    private bool check;

    /// <summary>Asks the server again.</summary>
    public void OnCheck()
    {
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

    public void OnQuit() => Engine.Quit();

    protected override void FirstRun()
    {
        SetButtons(false, false, false);
        check = true;
    }

    protected override void EveryFrame()
    {
        if (Input.BackPressed)
        {
            Engine.Quit();
        }

        if (check)
        {
            check = false;
            CheckServer();
        }
    }

    private void CheckServer()
    {
        if (Server.instance is not { } server)
        {
            Logger.Log("No server client on this screen");
            return;
        }

        server.Get(ProtocolNames.GameInfo, "", Receive);
    }

    private void Receive(string result)
    {
        if (!ReplyReader.TryRead<LoadData>(result, out var data, out var error))
        {
            PlatformLog.Write("Cannot read the reply of " + ProtocolNames.GameInfo + ": " + error);
            return;
        }

        if (data.success != ProtocolNames.Yes || data.mantain == ProtocolNames.Yes)
        {
            SetButtons(true, false, true);
            SetInfo(data.info);
            return;
        }

        if (data.update == ProtocolNames.Yes)
        {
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
