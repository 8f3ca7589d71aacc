using Kelu.Platform.Anim;
using Kelu.Platform.Scene;

namespace Kelu.Game.Widgets;

/// <summary>Plays the slide states of its own object's animation player.</summary>
public class SlideAnimation : Component
{
    public AnimationPlayer? anim;

    protected override void OnCreated() => anim ??= GetComponent<AnimationPlayer>();

    public void Play(string state)
    {
        anim ??= GetComponent<AnimationPlayer>();
        anim?.Play(state);
    }
}
