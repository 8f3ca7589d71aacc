using Kelu.Platform.Scene;

namespace Kelu.Game.Ui;

/// <summary>The question asked before the app quits ("QUIT KELU?"), with its Quit and Stay buttons.</summary>
public sealed class QuitQuestion : Component
{
    /// <summary>The question is up.</summary>
    public bool IsAsking => SceneObject.ActiveSelf;

    /// <summary>Puts the question up; asked already (a second Escape), the question goes: quitting takes the Quit button.</summary>
    public void Ask()
    {
        if (IsAsking)
        {
            Stay();
            return;
        }

        GetComponent<Menu>()?.Show();
    }

    /// <summary>The Stay button: the question goes.</summary>
    public void Stay() => SceneObject.SetActive(false);

    /// <summary>The Quit button.</summary>
    public void Quit() => Engine.Quit();
}
