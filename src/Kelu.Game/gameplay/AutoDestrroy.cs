using Kelu.Platform.Scene;
using Kelu.Platform.Sequences;

namespace Kelu.Game.Gameplay;

/// <summary>Removes its object a fixed time after it first runs.</summary>
public sealed class AutoDestrroy : Component
{
    public float time;

    protected override void FirstRun() => StartSequence(DestroyLater());

    private IEnumerator<object?> DestroyLater()
    {
        yield return Wait.Seconds(time);
        Engine.Destroy(SceneObject);
    }
}
