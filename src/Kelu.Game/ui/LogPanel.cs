using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Kelu.Game.Logging;

namespace Kelu.Game.Ui;

/// <summary>
/// Builds the log overlay of a screen: a hidden panel over the whole canvas with the log text and
/// two controls (clear, close), and the <see cref="Logger"/> that fills it. The logger sits on its
/// own object so that hiding the panel does not stop the gesture check.
/// </summary>
public static class LogPanel
{
    public const string LoggerObjectName = "Log";
    public const string PanelObjectName = "LogMenu";
    public const string LabelObjectName = "ErrorLog";

    private static readonly Color PanelColor = new(0f, 0f, 0f, 0.85f);
    private static readonly Color ControlColor = new(0.25f, 0.25f, 0.3f);
    private static readonly Color TextColor = new(0.7f, 1f, 0.7f);

    /// <summary>Adds the overlay under <paramref name="canvas"/>; the panel starts hidden.</summary>
    public static Logger Build(Engine engine, Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(canvas);
        var panel = engine.CreateObject(PanelObjectName, canvas);
        panel.AddComponent<UiElement>().Stretch();
        panel.AddComponent<Image>(i => i.color = PanelColor);

        var text = engine.CreateObject(LabelObjectName, panel.Transform);
        var textElement = text.AddComponent<UiElement>();
        textElement.Stretch(24f);
        textElement.size.Y -= 160f;
        textElement.anchoredPosition = new Vector2(0, -80f);
        var label = text.AddComponent<Label>(l =>
        {
            l.text = "";
            l.fontSize = 30f;
            l.color = TextColor;
            l.alignment = TextAlign.BottomLeft;
            l.wrap = true;
        });

        var logger = engine.CreateObject(LoggerObjectName, canvas).AddComponent<Logger>(l =>
        {
            l.errorLog = label;
            l.logMenu = panel;
        });

        Control(engine, panel.Transform, "LogClear", "Clear", new Vector2(0.25f, 1f), logger.Clear);
        Control(engine, panel.Transform, "LogClose", "Close", new Vector2(0.75f, 1f), () => logger.ShowLog(false));
        panel.SetActive(false);
        return logger;
    }

    private static void Control(Engine engine, Transform parent, string name, string caption, Vector2 anchor, Action onClick)
    {
        var obj = engine.CreateObject(name, parent);
        obj.AddComponent<UiElement>().Place(anchor, new Vector2(0, -24f), new Vector2(400f, 110f), new Vector2(0.5f, 1f));
        obj.AddComponent<Image>(i => i.color = ControlColor);
        obj.AddComponent<Button>(b => b.onClick = onClick);
        var label = engine.CreateObject(name + "Text", obj.Transform);
        label.AddComponent<UiElement>().Stretch();
        label.AddComponent<Label>(l =>
        {
            l.text = caption;
            l.fontSize = 44f;
        });
    }
}
