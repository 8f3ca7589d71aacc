using Kelu.Platform.Loop;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Tests.Core;

/// <summary>A screen whose layout is given as a function (test fixtures).</summary>
internal sealed class LambdaScreen(string name, Action<Engine> build) : Screen
{
    public override string Name { get; } = name;

    public override void Build(Engine engine) => build(engine);
}
