/*
 * Writes the given text into the pop-up's label; AddFriendScript activates and slides the
 * notification itself.
 */
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Widgets;

/// <summary>The pop-up notification's text.</summary>
public class Notification : Component
{
    public Label? outPutText;

    public void OutPutNotification(string text)
    {
        if (outPutText is not null)
        {
            outPutText.text = text;
        }
    }
}
