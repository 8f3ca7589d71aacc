using Kelu.Platform.Scene;

namespace Kelu.Game.Screens;

/// <summary>Runs a preview's script once, as a timed sequence, from the first frame.</summary>
public sealed class PreviewScript : Component
{
    public Func<IEnumerator<object?>>? script;

    protected override void FirstRun()
    {
        if (script is not null)
        {
            StartSequence(script());
        }
    }
}
