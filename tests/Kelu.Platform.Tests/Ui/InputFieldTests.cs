/*
 * Drives an InputField through a headless host to pin down focus, typing, editing keys and the
 * end-of-edit callback. Setup builds a scene with one field and a list that onEndEdit appends to.
 * Tests queue input on the host, call Step so a frame handles it, and only then read the field.
 * Clicking the field comes first wherever text should arrive, because an unfocused field ignores
 * typing.
 */
using System.Numerics;
using Kelu.Platform.Input;
using Kelu.Platform.Ui;

namespace Kelu.Platform.Tests.Ui;

public class InputFieldTests
{
    /// <summary>
    /// A limit of 0 leaves the length open here: the backspace test types ten characters under it
    /// and keeps them until it deletes two.
    /// </summary>
    private static (UiTestScene Scene, InputField Field, List<string> Ended) Setup(int limit = 0)
    {
        var scene = new UiTestScene();
        var ended = new List<string>();
        var obj = scene.Add("Field", new Vector2(100, 100), new Vector2(800, 120), extra: o =>
        {
            o.AddComponent<Image>();
            o.AddComponent<InputField>(f =>
            {
                f.characterLimit = limit;
                f.onEndEdit = ended.Add;
            });
        });
        return (scene, obj.GetComponent<InputField>()!, ended);
    }

    /// <summary>
    /// The point is in window pixels, not canvas units, which is why callers pass CentreOf. The
    /// Step lets the tap take effect before the caller goes on.
    /// </summary>
    private static void Click(UiTestScene scene, Vector2 at)
    {
        scene.Host.Tap(at);
        scene.Host.Step();
    }

    [Fact]
    public void TypedText_IsIgnoredUntilTheFieldIsClicked()
    {
        var (scene, field, _) = Setup();
        scene.Host.Type("abc");
        scene.Host.Step();
        Assert.Equal("", field.text);
        Assert.False(field.IsFocused);

        Click(scene, UiTestScene.CentreOf(field.SceneObject));
        Assert.True(field.IsFocused);
        scene.Host.Type("abc");
        scene.Host.Step();
        Assert.Equal("abc", field.text);
    }

    [Fact]
    public void Backspace_RemovesAndEnter_EndsEditingWithTheText()
    {
        var (scene, field, ended) = Setup();
        Click(scene, UiTestScene.CentreOf(field.SceneObject));
        scene.Host.Type("mail@x.org");
        scene.Host.Step();
        scene.Host.PressKey(Key.Backspace);
        scene.Host.PressKey(Key.Backspace);
        scene.Host.Step();
        Assert.Equal("mail@x.o", field.text);
        Assert.Equal(8, field.CaretPosition);

        scene.Host.PressKey(Key.Enter);
        scene.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["mail@x.o"], ended);

        scene.Host.Type("zz");
        scene.Host.Step();
        Assert.Equal("mail@x.o", field.text);
    }

    [Fact]
    public void CharacterLimit_KeepsOnlyTheFirstCharacters()
    {
        var (scene, field, _) = Setup(limit: 5);
        Click(scene, UiTestScene.CentreOf(field.SceneObject));
        scene.Host.Type("abcdefgh");
        scene.Host.Step();
        Assert.Equal("abcde", field.text);
    }

    [Fact]
    public void PressElsewhere_EndsEditing()
    {
        var (scene, field, ended) = Setup();
        Click(scene, UiTestScene.CentreOf(field.SceneObject));
        scene.Host.Type("hi");
        scene.Host.Step();
        // At half scale the field covers window x 50..450 and y 50..110, so this point misses it.
        Click(scene, new Vector2(500, 900));
        Assert.False(field.IsFocused);
        Assert.Equal(["hi"], ended);
    }

    [Fact]
    public void CaretKeys_MoveTheInsertionPoint()
    {
        var (scene, field, _) = Setup();
        Click(scene, UiTestScene.CentreOf(field.SceneObject));
        scene.Host.Type("ac");
        scene.Host.Step();
        // "ac" leaves the caret at 2 and Left moves it to 1, so "b" gives "abc"; Home then puts
        // Delete in front of "a".
        scene.Host.PressKey(Key.Left);
        scene.Host.Step();
        scene.Host.Type("b");
        scene.Host.Step();
        scene.Host.PressKey(Key.Home);
        scene.Host.Step();
        scene.Host.PressKey(Key.Delete);
        scene.Host.Step();
        Assert.Equal("bc", field.text);
    }
}
