/*
 * Builds the start-up gate's objects in one pass: a canvas with background, title and message
 * line, then a loader, its three buttons and a server client. The loader and the buttons refer to
 * each other, so the loader is created first, its methods become the buttons' click actions, and
 * the finished buttons are then assigned to its fields. After that the screen holds no state of
 * its own, and what the player sees next is driven through the loader's references.
 */
using System.Numerics;
using Kelu.Game.Net;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Kelu.Game.Ui;
using Kelu.Game.Art;

namespace Kelu.Game.Screens;

/// <summary>
/// The first screen: the start-up gate with its message line and the check, download and quit
/// buttons (hidden until a reply asks for them), the screen's server client and the log overlay.
/// </summary>
public sealed class GateScreen : Screen
{
    public const string ScreenName = "Gate";

    /// <summary>The message line before the first reply.</summary>
    public const string FirstInfoText = "Connecting...";

    // The game screen's colours, so that the way from the gate into the menu looks like one game.
    private static readonly Color Background = Palette.Background;
    private static readonly Color ButtonColor = Palette.ButtonGreen;
    private static readonly Color QuitColor = Palette.ButtonRed;

    public override string Name => ScreenName;

    public override void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();

        var background = engine.CreateObject("Background", canvas.Transform);
        background.AddComponent<UiElement>().Stretch();
        background.AddComponent<Image>(i => i.color = Background);

        var title = engine.CreateObject("Title", canvas.Transform);
        title.AddComponent<UiElement>().Place(new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(900f, 220f));
        title.AddComponent<Label>(l =>
        {
            l.text = "KELU";
            l.fontSize = 160f;
            l.color = Palette.Title;
        });

        var infoObject = engine.CreateObject("Info", canvas.Transform);
        infoObject.AddComponent<UiElement>().Place(new Vector2(0.5f, 0.48f), Vector2.Zero, new Vector2(960f, 360f));
        var info = infoObject.AddComponent<Label>(l =>
        {
            l.text = FirstInfoText;
            l.fontSize = 54f;
            l.wrap = true;
        });

        var loaderObject = engine.CreateObject("Loader");
        var loader = loaderObject.AddComponent<Loader>();
        // Binding loader.OnCheck needs an existing loader instance, which is why the loader is
        // added before any button. This button and the download button share the height 0.66 and
        // the same size, so they cover each other exactly if both are shown.
        var check = MakeButton(engine, canvas.Transform, "CheckButton", "Try again", 0.66f, ButtonColor, loader.OnCheck);
        var download = MakeButton(engine, canvas.Transform, "DownloadButton", "Update", 0.66f, ButtonColor, loader.OnDownload);
        var quit = MakeButton(engine, canvas.Transform, "QuitButton", "Quit", 0.76f, QuitColor, loader.OnQuit);
        // These fields can only be filled now, because the buttons did not exist when the loader
        // was added.
        loader.checkBut = check;
        loader.downloadBut = download;
        loader.quitBut = quit;
        loader.info = info;
        loader.server = engine.CreateObject("Server").AddComponent<Net.Server>();
        LogPanel.Build(engine, canvas.Transform);
    }

    /// <summary>
    /// Here y is a fraction of the parent's height, not a distance. On a canvas 1920 units high,
    /// 0.66 and 0.76 lie 192 units apart, which leaves 42 between two buttons 150 high.
    /// </summary>
    private static SceneObject MakeButton(Engine engine, Transform parent, string name, string caption, float y, Color color, Action onClick)
    {
        var obj = engine.CreateObject(name, parent);
        obj.AddComponent<UiElement>().Place(new Vector2(0.5f, y), Vector2.Zero, new Vector2(600f, 150f));
        obj.AddComponent<Image>(i => i.color = color);
        obj.AddComponent<Button>(b => b.onClick = onClick);
        // The caption is a child stretched over the button, so it follows the button's place and
        // size.
        var text = engine.CreateObject(name + "Text", obj.Transform);
        text.AddComponent<UiElement>().Stretch();
        text.AddComponent<Label>(l =>
        {
            l.text = caption;
            l.fontSize = 60f;
            l.color = Color.White;
        });
        return obj;
    }
}
