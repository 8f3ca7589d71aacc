using Kelu.Platform.Store;
using Kelu.Platform.Ui;

namespace Kelu.Game.Ui;

/// <summary>
/// The player's account address in the settings store, shared by both account panels. The address
/// travels to the server inside a "key=value&amp;key=value" parameter text, so an address holding "&amp;",
/// "=", a double quote or white space would arrive cut apart, and the text is sent as ASCII, so any
/// other character would arrive as "?": either way the reward would be credited to the wrong
/// account. Such text is refused, with a message for the panel, and the stored address is kept.
/// </summary>
public static class AccountAddress
{
    /// <summary>Settings-store key of the address.</summary>
    public const string Key = "email";

    /// <summary>Shown on the panel when an address is refused.</summary>
    public const string RefusedMessage = "This address cannot be sent: use plain ASCII characters, with no spaces, quotes, \"&\" or \"=\".";

    /// <summary>The address stored in <paramref name="store"/>; "" when none is stored.</summary>
    public static string Stored(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetString(Key, "");
    }

    /// <summary>True when the text reaches the server whole.</summary>
    public static bool CanCarry(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var ch in text)
        {
            if (ch is '&' or '=' or '"' || char.IsWhiteSpace(ch) || !char.IsAscii(ch) || char.IsControl(ch))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Stores and saves the text in <paramref name="store"/> when it can be carried (the empty text included) and clears the
    /// panel's message; otherwise keeps the stored address, puts the refusal on the message and
    /// returns false.
    /// </summary>
    public static bool TryStore(SettingsStore store, string text, Label? message)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(text);
        if (!CanCarry(text))
        {
            Show(message, RefusedMessage);
            return false;
        }

        store.SetString(Key, text);
        store.Save();
        Show(message, "");
        return true;
    }

    /// <summary>Clears the panel's message (when the panel opens).</summary>
    public static void ClearMessage(Label? message) => Show(message, "");

    private static void Show(Label? message, string text)
    {
        if (message is null)
        {
            return;
        }

        message.text = text;
        message.SceneObject.SetActive(text.Length > 0);
    }
}
