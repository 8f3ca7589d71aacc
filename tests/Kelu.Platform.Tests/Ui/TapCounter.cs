using Kelu.Platform.Scene;

namespace Kelu.Platform.Tests.Ui;

/// <summary>Counts game taps the way gameplay reads them: in its every-frame step.</summary>
internal sealed class TapCounter : Component
{
    public Action? onTap;

    protected internal override void EveryFrame()
    {
        if (Input.Tap)
        {
            onTap?.Invoke();
        }
    }
}
