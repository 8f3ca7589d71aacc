using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Game.Components;

/// <summary>Turns its object steadily: degrees a second about each local axis.</summary>
public sealed class DemoSpinner : Component
{
    public Vector3 degreesPerSecond = new(0, 45, 0);

    protected override void EveryFrame() => Transform.Rotate(degreesPerSecond * Time.FrameDuration);
}
