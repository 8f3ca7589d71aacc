using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Platform.Tests.Ui;

/// <summary>A headless host with one canvas, and helpers to lay out elements on it.</summary>
internal sealed class UiTestScene
{
    public UiTestScene(Vector2? view = null)
    {
        Host = new HeadlessHost();
        Engine.ViewSize = view ?? new Vector2(540, 960);
        Canvas = Engine.Build(() => Engine.CreateObject("Canvas").AddComponent<Canvas>());
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public Canvas Canvas { get; }

    /// <summary>An element pinned by its top-left corner at a canvas position.</summary>
    public SceneObject Add(string name, Vector2 topLeft, Vector2 size, Transform? parent = null, Action<SceneObject>? extra = null) =>
        Engine.Build(() =>
        {
            var obj = Engine.CreateObject(name, parent ?? Canvas.Transform);
            obj.AddComponent<UiElement>(e => e.Place(Vector2.Zero, topLeft, size));
            extra?.Invoke(obj);
            return obj;
        });

    /// <summary>The window-pixel centre of an element as laid out now.</summary>
    public static Vector2 CentreOf(SceneObject obj) => obj.GetComponent<UiElement>()!.GetScreenRect().Center;
}
