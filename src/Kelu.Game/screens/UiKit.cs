using System.Numerics;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Kelu.Game.Ui;
using Kelu.Game.Art;

namespace Kelu.Game.Screens;

/// <summary>Builds the panels, labels and buttons of the game screen's canvas.</summary>
internal static class UiKit
{
    /// <summary>A full-canvas panel that scales its children in and out.</summary>
    public static SceneObject Panel(SceneObject canvas, string name)
    {
        var panel = canvas.CreateChild(name);
        panel.AddComponent<UiElement>(e => e.Stretch());
        panel.AddComponent<Menu>();
        return panel;
    }

    /// <summary>An element pinned at an anchor of its parent (canvas units, y down).</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UiElement>(e =>
        {
            e.Place(anchor, position, size, new Vector2(0.5f, 0.5f));
            e.raycastTarget = false;
        });
        return obj;
    }

    public static Label Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var obj = Element(parent, name, anchor, position, size);
        return obj.AddComponent<Label>(l =>
        {
            l.text = text;
            l.fontSize = fontSize;
            l.color = color;
            l.alignment = align;
        });
    }

    public static Image Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Picture? picture = null)
    {
        var obj = Element(parent, name, anchor, position, size);
        return obj.AddComponent<Image>(i =>
        {
            i.color = color;
            i.picture = picture;
        });
    }

    /// <summary>A coloured button with a caption, running <paramref name="onClick"/> when released over it.</summary>
    public static SceneObject Button(SceneObject parent, string name, string caption, Vector2 position, Vector2 size, Color color, Action onClick, float fontSize = 64f)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UiElement>(e => e.Place(new Vector2(0.5f, 0.5f), position, size));
        obj.AddComponent<Image>(i => i.color = color);
        obj.AddComponent<Button>(b => b.onClick = () =>
        {
            b.Engine.Audio.Play(SoundSet.Click, 0.7f);
            onClick();
        });
        var caption1 = obj.CreateChild("Caption");
        caption1.AddComponent<UiElement>(e =>
        {
            e.Stretch();
            e.raycastTarget = false;
        });
        caption1.AddComponent<Label>(l =>
        {
            l.text = caption;
            l.fontSize = fontSize;
            l.color = Color.White;
        });
        return obj;
    }

    /// <summary>The caption label of a button made by <see cref="Button"/>.</summary>
    public static Label Caption(SceneObject button) => button.Transform.Find("Caption")!.SceneObject.GetComponent<Label>()!;
}
