/*
 * Drives an AnimationPlayer on a headless engine and checks what its clips write to the scene
 * object and its UI components. The player tests build the object through Make, which registers
 * four one-second clips, then start a state with Play and step whole frames of 0.1 s, so expected
 * values follow from the frame count. The easing test samples a clip directly, with neither host
 * nor player.
 */
using System.Numerics;
using Kelu.Platform.Anim;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Tween;
using Kelu.Platform.Ui;

namespace Kelu.Game.Tests.Widgets;

public class AnimationPlayerTests
{
    private static (HeadlessHost Host, SceneObject Obj, AnimationPlayer Player) Make(Action<SceneObject>? extra = null)
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var (obj, player) = host.Engine.Build(() =>
        {
            var o = host.Engine.CreateObject("Animated");
            extra?.Invoke(o);
            var p = o.AddComponent<AnimationPlayer>();
            p.AddState(new AnimationClip("Grow").Scale(0, Vector3.One).Scale(1, new Vector3(3, 3, 3)));
            p.AddState(new AnimationClip("Move").Position(0, Vector3.Zero).Position(0.5f, new Vector3(10, 0, 0)).Position(1, new Vector3(10, 20, 0)));
            p.AddState(new AnimationClip("Fade").Colour(0, Color.White).Colour(1, Color.White.WithAlpha(0)));
            p.AddState(new AnimationClip("Spin") { Loop = true }.Position(0, Vector3.Zero).Position(1, new Vector3(4, 0, 0)));
            return (o, p);
        });
        host.Step();
        return (host, obj, player);
    }

    [Fact]
    public void Play_AppliesTheFirstKeysAtOnce_ThenFollowsGameTimeToTheLastKey()
    {
        var (host, obj, player) = Make();

        player.Play("Grow");
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        // Five frames reach 0.5 s, halfway from scale 1 to 3, hence 2. The ten that follow run to
        // 1.5 s, past the last key at 1 s, where the scale must hold at 3 and the player must have
        // stopped.
        host.Step(5);
        Assert.Equal(2f, obj.Transform.LocalScale.X, 4);
        Assert.True(player.IsPlaying);
        host.Step(10);
        Assert.Equal(new Vector3(3, 3, 3), obj.Transform.LocalScale);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void PositionKeys_MoveAUiElementsAnchoredPosition_ThroughEveryKey()
    {
        var (host, obj, player) = Make(o => o.AddComponent<UiElement>());
        var element = obj.GetComponent<UiElement>()!;

        player.Play("Move");
        host.Step(5);
        Assert.Equal(10f, element.anchoredPosition.X, 4);
        Assert.Equal(0f, element.anchoredPosition.Y, 4);
        host.Step(5);
        Assert.Equal(new Vector2(10, 20), element.anchoredPosition);
        // With a UiElement on the object the position keys go to its anchored position, and the
        // transform's local position must stay as it was.
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
    }

    [Fact]
    public void ColourKeys_TintTheImageAndTheLabel()
    {
        var (host, obj, player) = Make(o =>
        {
            o.AddComponent<Image>();
            o.AddComponent<Label>();
        });

        player.Play("Fade");
        host.Step(10);

        Assert.Equal(0f, obj.GetComponent<Image>()!.color.A, 4);
        Assert.Equal(0f, obj.GetComponent<Label>()!.color.A, 4);
    }

    [Fact]
    public void LoopingState_StartsOverAtItsEnd_AndANewStateReplacesIt()
    {
        var (host, obj, player) = Make();
        var ended = new List<string>();
        player.onStateEnd = ended.Add;

        player.Play("Spin");
        // Fifteen frames are 1.5 s of a one-second loop, so the clip is 0.5 s into its second
        // pass: half of 4 is 2.
        host.Step(15);
        Assert.Equal(2f, obj.Transform.LocalPosition.X, 3);
        Assert.True(player.IsPlaying);

        player.Play("Grow");
        host.Step(10);
        Assert.Equal("Grow", player.CurrentState);
        // Only the state that ran out is reported: neither Spin's wrap at 1 s nor its replacement
        // by Grow may call onStateEnd.
        Assert.Equal(["Grow"], ended);
    }

    [Fact]
    public void Play_OfAnUnknownState_SaysWhichStatesExist()
    {
        var (_, _, player) = Make();

        var e = Assert.Throws<KeyNotFoundException>(() => player.Play("Jump"));

        Assert.Contains("Jump", e.Message, StringComparison.Ordinal);
        Assert.Contains("Grow", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ClipEasing_ShapesTheWayBetweenKeys()
    {
        var clip = new AnimationClip("In") { Easing = Ease.OutCubic }.Position(0, Vector3.Zero).Position(1, new Vector3(1, 0, 0));

        Assert.True(clip.TrySamplePosition(0.5f, out var half));

        // The keys run from 0 to 1, so the sampled X is the eased progress itself: OutCubic at 0.5
        // gives 0.875, where a linear way would give 0.5.
        Assert.Equal(Easing.Evaluate(Ease.OutCubic, 0.5f), half.X, 5);
        // A clip without scale keys answers false, not a default scale.
        Assert.False(clip.TrySampleScale(0.5f, out _));
    }
}
