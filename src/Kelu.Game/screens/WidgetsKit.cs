using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Screens;

/// <summary>
/// Small helpers that build the widgets screen's UI: boxes, texts and buttons placed by their
/// top-left corner inside the parent (canvas units, y downward), or centred on a point.
/// </summary>
internal sealed class WidgetsKit(Engine engine)
{
    public Engine Engine { get; } = engine;

    /// <summary>A rectangle at (x, y) from the parent's top left, with an image when a colour is given.</summary>
    public SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var obj = Engine.CreateObject(name, parent.Transform);
        obj.AddComponent<UiElement>(e => e.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h)));
        if (color is { } c)
        {
            obj.AddComponent<Image>(i => i.color = c);
        }

        return obj;
    }

    /// <summary>A rectangle centred on the parent's centre plus (x, y).</summary>
    public SceneObject Centred(SceneObject parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var obj = Engine.CreateObject(name, parent.Transform);
        obj.AddComponent<UiElement>(e => e.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h)));
        if (color is { } c)
        {
            obj.AddComponent<Image>(i => i.color = c);
        }

        return obj;
    }

    /// <summary>A rectangle that covers its parent.</summary>
    public SceneObject Fill(SceneObject parent, string name, Color? color = null, float inset = 0)
    {
        var obj = Engine.CreateObject(name, parent.Transform);
        obj.AddComponent<UiElement>(e => e.Stretch(inset));
        if (color is { } c)
        {
            obj.AddComponent<Image>(i => i.color = c);
        }

        return obj;
    }

    public Label Text(SceneObject parent, string name, float x, float y, float w, float h, string text, float size, Color color,
        TextAlign align = TextAlign.MiddleLeft)
    {
        var obj = Box(parent, name, x, y, w, h);
        return obj.AddComponent<Label>(l =>
        {
            l.text = text;
            l.fontSize = size;
            l.color = color;
            l.alignment = align;
        });
    }

    /// <summary>A text that fills its parent.</summary>
    public Label Caption(SceneObject parent, string text, float size, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var obj = Fill(parent, "Text");
        return obj.AddComponent<Label>(l =>
        {
            l.text = text;
            l.fontSize = size;
            l.color = color;
            l.alignment = align;
        });
    }

    /// <summary>A coloured button with a centred caption.</summary>
    public Button Button(SceneObject parent, string name, float x, float y, float w, float h, Color color, string caption, float size,
        Color captionColour)
    {
        var obj = Box(parent, name, x, y, w, h, color);
        var button = obj.AddComponent<Button>();
        if (caption.Length > 0)
        {
            Caption(obj, caption, size, captionColour);
        }

        return button;
    }

    /// <summary>A thin horizontal rule.</summary>
    public SceneObject Rule(SceneObject parent, float x, float y, float w, Color color) => Box(parent, "Rule", x, y, w, 3, color);

    /// <summary>
    /// Four plain rectangles around a window, in the colour of what lies behind: anything larger
    /// than the window (a panned map, a bar's fill) shows only through it.
    /// </summary>
    public void Surround(SceneObject parent, UiRect window, Color color)
    {
        const float far = 2400;
        Box(parent, "CoverTop", -far, -far, (2 * far) + 1080, far + window.Y, color);
        Box(parent, "CoverBottom", -far, window.Y + window.Height, (2 * far) + 1080, far + 1920, color);
        Box(parent, "CoverLeft", -far, window.Y, far + window.X, window.Height, color);
        Box(parent, "CoverRight", window.X + window.Width, window.Y, far + 1080, window.Height, color);
    }

    /// <summary>A frame of four thin rectangles just outside a window.</summary>
    public void Outline(SceneObject parent, UiRect window, Color color, float thickness)
    {
        Box(parent, "FrameTop", window.X - thickness, window.Y - thickness, window.Width + (2 * thickness), thickness, color);
        Box(parent, "FrameBottom", window.X - thickness, window.Y + window.Height, window.Width + (2 * thickness), thickness, color);
        Box(parent, "FrameLeft", window.X - thickness, window.Y, thickness, window.Height, color);
        Box(parent, "FrameRight", window.X + window.Width, window.Y, thickness, window.Height, color);
    }
}
