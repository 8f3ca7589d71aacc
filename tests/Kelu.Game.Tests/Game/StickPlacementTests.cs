/*
 * Checks the position, parent and state of a knife once it sticks in a barrel. One theory builds a
 * small screen with a turning part and a knife placed in that part's own coordinates, then spawns
 * and throws the knife and steps the host until contact has been handled. The result is read in
 * the parent's frame.
 */
using System.Numerics;
using Kelu.Game.Gameplay;
using Kelu.Platform.Loop;
using Kelu.Platform.Physics;
using Kelu.Platform.Scene;
using Kelu.Game.Templates;

namespace Kelu.Game.Tests.Game;

/// <summary>Where a knife ends up when it sticks: on the circle of radius 0.5 about the parent's axis.</summary>
public class StickPlacementTests
{
    /// <summary>
    /// Only x and z are rescaled. (0.6, 0.8) has length 1 and is halved; (0.3, 0.4) is already at
    /// 0.5; (0, 0) has no direction and stays on the axis; (-1.2, 0.5) has length 1.3, so -1.2 ×
    /// 0.5 / 1.3 = -0.461538.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.1f, 0.8f, 0.3f, 0.1f, 0.4f)]
    [InlineData(0.3f, 0.2f, 0.4f, 0.3f, 0.2f, 0.4f)]
    [InlineData(0f, 0.2f, 0f, 0f, 0.2f, 0f)]
    [InlineData(-1.2f, 0f, 0.5f, -0.461538f, 0f, 0.192308f)]
    public void StuckKnife_IsMovedAlongItsDirectionToRadiusHalf_KeepingItsHeight(float x, float y, float z, float ex, float ey, float ez)
    {
        var catalog = new ScreenCatalog();
        SceneObject knife = null!;
        SceneObject turning = null!;
        catalog.Add("Stick", () => new FixtureScreen("Stick", engine =>
        {
            // A turning part, scaled and placed off the origin, with a large "barrel" trigger under it.
            turning = engine.CreateObject("Turning");
            turning.Transform.Position = new Vector3(2, 0, -3);
            turning.Transform.Rotation = EulerMath.FromEuler(0, 30, 0);
            var collider = turning.CreateChild("collider");
            collider.Tag = Barrel.ColliderTag;
            collider.AddComponent<CylinderCollider>(c =>
            {
                c.isTrigger = true;
                // Wide and tall enough to hold every starting point, so the knife overlaps the
                // trigger from the start.
                c.radius = 3f;
                c.height = 2f;
            });

            knife = engine.CreateObject("Knife");
            knife.Transform.Position = turning.Transform.TransformPoint(new Vector3(x, y, z));
            knife.AddComponent<Knife>();
            KnifeTemplates.AddCapsule(knife);
        }));
        var host = new HeadlessHost(catalog);
        host.Engine.LoadScreen("Stick");
        host.Step();
        var k = knife.GetComponent<Knife>()!;
        k.Spawn();
        k.Threw(0f);
        var rotation = knife.Transform.Rotation;

        host.Step(3);

        // The parent is the turning part, not the child collider that was touched.
        Assert.Same(turning.Transform, knife.Transform.Parent);
        Assert.Equal("knife", knife.Tag);
        Assert.Equal(15, knife.Layer);
        Assert.False(k.IsThrown);
        Assert.Null(knife.GetComponent<RigidBody>());
        var local = knife.Transform.LocalPosition;
        Assert.Equal(ex, local.X, 4);
        Assert.Equal(ey, local.Y, 4);
        Assert.Equal(ez, local.Z, 4);
        // For unit rotations a dot product near 1 means the same attitude: sticking moves the
        // knife without turning it.
        Assert.True(Quaternion.Dot(rotation, knife.Transform.Rotation) > 0.9999f);
    }

    private sealed class FixtureScreen(string name, Action<Engine> build) : Screen
    {
        public override string Name { get; } = name;

        public override void Build(Engine engine) => build(engine);
    }
}
