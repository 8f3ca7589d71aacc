using Kelu.Game.Ads;
using Kelu.Platform.Scene;
using Kelu.Game.Keys;
using Kelu.Platform.Ui;

namespace Kelu.Game.Ui;

/// <summary>
/// The simple account panel, opened and closed by activation, and the marker shown while a
/// rewarded ad can be watched. The Back key quits the app while this component runs, unless the
/// screen's game controller answers it (<see cref="BackKey"/>).
/// </summary>
public sealed class Controller : Component
{
    /// <summary>The account panel.</summary>
    public SceneObject? accountMenu;

    /// <summary>Shown while a rewarded ad can be watched.</summary>
    public SceneObject? rewardAvail;

    /// <summary>The e-mail text of the account panel (the player types into it).</summary>
    public InputField? emailText;

    /// <summary>Where the panel says why an address was refused; may be absent.</summary>
    public Label? emailMessage;

    /// <summary>The ad manager whose offer the marker shows, handed in when the panel is built.</summary>
    public AdManager? ads;

    private AdManager? Ads => ads is { IsDestroyed: false } ? ads : null;

    protected override void EveryFrame()
    {
        if (BackKey.Quits(this))
        {
            Engine.Quit();
        }

        if (Ads is { } ads)
        {
            rewardAvail?.SetActive(ads.rewardAvailable);
        }
    }

    public void OnAccountMenu()
    {
        if (emailText is not null)
        {
            emailText.text = AccountAddress.Stored(Engine.Settings);
        }

        AccountAddress.ClearMessage(emailMessage);
        accountMenu?.SetActive(true);
    }

    public void OnCancelAccountMenu() => accountMenu?.SetActive(false);

    public void OnOKAccountMenu()
    {
        if (AccountAddress.TryStore(Engine.Settings, emailText?.text ?? "", emailMessage))
        {
            accountMenu?.SetActive(false);
        }
    }
}
