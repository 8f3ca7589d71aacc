using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Ui;

/// <summary>
/// The animated account panel: the stored e-mail address to edit, saved only when the store can carry it,
/// and the panel it was opened from to go back to.
/// </summary>
public sealed class AccountPanel : Component
{
    /// <summary>The e-mail entry.</summary>
    public InputField? emailInput;

    /// <summary>Where the panel says why an address was refused.</summary>
    public Label? emailMessage;

    private SceneObject? back;

    /// <summary>The panel to go back to on Save and Close (the main menu).</summary>
    public void SetUp(SceneObject backTo) => back = backTo;

    /// <summary>Comes in from <paramref name="from"/> with the stored address and no message.</summary>
    public void Open(SceneObject? from)
    {
        if (emailInput is not null)
        {
            emailInput.text = AccountAddress.Stored(Engine.Settings);
        }

        AccountAddress.ClearMessage(emailMessage);
        from?.GetComponent<Menu>()?.NextMenu(SceneObject);
    }

    /// <summary>Stores the address typed and goes back; an address the request cannot carry is refused on the panel.</summary>
    public void Save()
    {
        if (AccountAddress.TryStore(Engine.Settings, emailInput?.text ?? "", emailMessage))
        {
            Close();
        }
    }

    /// <summary>Goes back, storing nothing.</summary>
    public void Close()
    {
        if (back is not null)
        {
            GetComponent<Menu>()?.NextMenu(back);
        }
    }
}
