using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Kelu.Game.Screens;
using Kelu.Game.Widgets;

namespace Kelu.Game.Tests.Widgets;

/// <summary>The real widgets screen in a headless host, with helpers to find objects and click them.</summary>
internal sealed class WidgetsDemo
{
    public WidgetsDemo()
    {
        var screens = new ScreenCatalog();
        screens.Add(new WidgetsScreen());
        Host = new HeadlessHost(screens);
        Engine.ViewSize = new Vector2(540, 960);
        Engine.LoadScreen("Widgets");
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public Menus Menus => Engine.FindComponent<Menus>(includeInactive: true)!;

    public StartScript Start => Engine.FindComponent<StartScript>(includeInactive: true)!;

    public LoadingScript Loading => Engine.FindComponent<LoadingScript>(includeInactive: true)!;

    /// <summary>The object with this name anywhere on the screen, active or not (names must be unique).</summary>
    public SceneObject Obj(string name) => Engine.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>The first object with this name under a root, depth first.</summary>
    public static SceneObject In(SceneObject root, string name)
    {
        foreach (var child in root.Transform.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child.SceneObject;
            }

            try
            {
                return In(child.SceneObject, name);
            }
            catch (InvalidOperationException)
            {
            }
        }

        throw new InvalidOperationException($"no object '{name}' under '{root.Name}'");
    }

    public static Vector2 CentreOf(SceneObject obj) => obj.GetComponent<UiElement>()!.GetScreenRect().Center;

    /// <summary>Presses and releases the pointer over the object; its click runs in the second frame.</summary>
    public void Click(SceneObject obj)
    {
        var at = CentreOf(obj);
        Assert.True(Engine.Ui.HitTest(at) is { } hit && hit.Transform.IsChildOf(obj.Transform), $"'{obj.Name}' is not on top at {at}");
        Host.Tap(at);
        Host.Step();
    }

    /// <summary>Skips the start page and the loading bar: straight to a theme's menu.</summary>
    public void OpenTheme(string theme)
    {
        Start.StartButton();
        Host.RunUntil(() => Start.DemoSelect!.ActiveSelf);
        Click(Obj(theme == "Dark" ? "DarkButton" : "LightButton"));
    }
}
