using System.Numerics;

namespace Kelu.Platform.Ui;

/// <summary>A scale then a shift: maps an element's local frame to canvas units.</summary>
public readonly record struct UiMapping(Vector2 Offset, Vector2 Scale)
{
    public static readonly UiMapping Identity = new(Vector2.Zero, Vector2.One);

    public Vector2 Apply(Vector2 local) => Offset + (local * Scale);

    public Vector2 Inverse(Vector2 mapped) => new(
        Scale.X == 0 ? 0 : (mapped.X - Offset.X) / Scale.X,
        Scale.Y == 0 ? 0 : (mapped.Y - Offset.Y) / Scale.Y);

    /// <summary>This mapping applied after <paramref name="inner"/>.</summary>
    public UiMapping Compose(UiMapping inner) => new(Apply(inner.Offset), Scale * inner.Scale);
}
