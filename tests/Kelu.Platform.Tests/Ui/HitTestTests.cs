/*
 * Checks which UI element lies under a pointer position and which object receives its events. Most
 * tests build overlapping boxes and call HitTest directly, without stepping a frame, so it must
 * work from the current hierarchy and flags. The last test sends pointer input through the host
 * and reads what a PointerLog recorded. Pointer coordinates are half the canvas coordinates in
 * these scenes.
 */
using System.Numerics;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Platform.Tests.Ui;

public class HitTestTests
{
    private static readonly Vector2 Point = new(150, 150); // canvas (300, 300)

    private static SceneObject Box(UiTestScene scene, string name, Transform? parent = null) =>
        scene.Add(name, new Vector2(200, 200), new Vector2(200, 200), parent, o => o.AddComponent<Image>());

    [Fact]
    public void LaterSibling_IsOnTop()
    {
        var scene = new UiTestScene();
        Box(scene, "first");
        var second = Box(scene, "second");
        Assert.Same(second, scene.Engine.Ui.HitTest(Point)?.SceneObject);
    }

    [Fact]
    public void Child_IsAboveItsParent_AndInactiveOrNonTargetElementsAreSkipped()
    {
        var scene = new UiTestScene();
        var parent = Box(scene, "parent");
        // The child has its parent's size and, with the zero pivot set below, extends from canvas
        // (200, 200) to (400, 400), so the point at (300, 300) lies inside it.
        var child = scene.Add("child", Vector2.Zero, new Vector2(200, 200), parent.Transform, o => o.AddComponent<Image>());
        child.GetComponent<UiElement>()!.pivot = Vector2.Zero;
        Assert.Same(child, scene.Engine.Ui.HitTest(Point)?.SceneObject);

        child.GetComponent<UiElement>()!.raycastTarget = false;
        Assert.Same(parent, scene.Engine.Ui.HitTest(Point)?.SceneObject);

        // Made a target again first, so that the inactive state alone explains why the child is
        // skipped next.
        child.GetComponent<UiElement>()!.raycastTarget = true;
        child.SetActive(false);
        Assert.Same(parent, scene.Engine.Ui.HitTest(Point)?.SceneObject);

        parent.SetActive(false);
        Assert.Null(scene.Engine.Ui.HitTest(Point));
    }

    [Fact]
    public void LabelsAndEmptyElements_DoNotCatchThePointer()
    {
        var scene = new UiTestScene();
        // Both elements are placed like a Box but carry no Image, and the hit test passes through
        // them.
        scene.Add("text", new Vector2(200, 200), new Vector2(200, 200), extra: o => o.AddComponent<Label>(l => l.text = "hello"));
        scene.Add("empty", new Vector2(200, 200), new Vector2(200, 200));
        Assert.Null(scene.Engine.Ui.HitTest(Point));
    }

    [Fact]
    public void HigherCanvas_IsHitFirst_WhateverTheCreationOrder()
    {
        var scene = new UiTestScene();
        // This box is created before the one on the low canvas, so creation order alone would put
        // the low one on top.
        var high = scene.Engine.Build(() => scene.Engine.CreateObject("High").AddComponent<Canvas>(c => c.sortOrder = 5));
        var onHigh = Box(scene, "on high", high.Transform);
        var onLow = Box(scene, "on low");
        Assert.Same(onHigh, scene.Engine.Ui.HitTest(Point)?.SceneObject);

        // The new order counts at the very next hit test, with no frame in between.
        high.sortOrder = -1;
        Assert.Same(onLow, scene.Engine.Ui.HitTest(Point)?.SceneObject);
    }

    [Fact]
    public void PointerHandlers_GetDownDragAndUp_WithTheObjectUnderThePointer()
    {
        var scene = new UiTestScene();
        var target = scene.Add("target", new Vector2(200, 200), new Vector2(200, 200), extra: o => o.AddComponent<PointerLog>());
        var inner = scene.Add("inner", Vector2.Zero, new Vector2(100, 100), target.Transform, o => o.AddComponent<Image>());
        inner.GetComponent<UiElement>()!.pivot = Vector2.Zero;
        var log = target.GetComponent<PointerLog>()!;

        scene.Host.Press(new Vector2(110, 110)); // over the inner image: the press goes up to the handler
        scene.Host.Step();
        scene.Host.MovePointer(new Vector2(130, 120));
        scene.Host.Step();
        scene.Host.MovePointer(new Vector2(500, 900));
        scene.Host.Release();
        scene.Host.Step();

        // The drag is the pointer's movement, (130, 120) minus (110, 110) = (20, 10), not doubled
        // to canvas units. The last move and the release share a frame, which yields only an up;
        // it still goes to the pressed handler, with "-" because nothing lies under the pointer.
        Assert.Equal(["down inner", "drag inner (20, 10)", "up -"], log.Events);
    }
}
