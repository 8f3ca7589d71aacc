using System.Numerics;
using Kelu.Game.Gameplay;
using Kelu.Platform.Loop;
using Kelu.Platform.Particles;
using Kelu.Platform.Physics;
using Kelu.Platform.Scene;
using Kelu.Game.Art;
using Kelu.Game.Templates;

namespace Kelu.Game.Screens;

/// <summary>The world of the game screen: camera, floor, markers, dust and the blocker.</summary>
public sealed partial class GameScreen
{
    public SceneObject MainCamera { get; private set; } = null!;

    public SceneObject Floor { get; private set; } = null!;

    public SceneObject Dust { get; private set; } = null!;

    public SceneObject BarrelBlocker { get; private set; } = null!;

    /// <summary>The soft burst where a knife goes in, thrown up and back towards the player.</summary>
    public ParticleSystem Puff { get; private set; } = null!;

    private void BuildWorld(Engine engine)
    {
        MainCamera = engine.CreateObject("Main Camera");
        MainCamera.Tag = Camera.MainCameraTag;
        MainCamera.Transform.Position = GameTuning.MenuCameraPosition;
        MainCamera.Transform.EulerAngles = GameTuning.MenuCameraAngles;
        MainCamera.AddComponent<Camera>(c =>
        {
            c.fieldOfView = GameTuning.CameraFieldOfView;
            c.background = Palette.Background;
        });

        // A table top that the fragments and fallen knives come to rest on.
        Floor = engine.CreateObject("Floor");
        Floor.Transform.Position = new Vector3(0, -0.05f, 0);
        Floor.Transform.LocalScale = new Vector3(14f, 0.1f, 14f);
        Floor.AddComponent<MeshLook>(l =>
        {
            l.mesh = MeshKind.Box;
            l.color = Palette.Floor;
            l.surface = Surface.Backdrop;
        });
        Floor.AddComponent<BoxCollider>();

        var playerPos = engine.CreateObject("Throw Position");
        playerPos.Transform.Position = GameTuning.ThrowPosition;
        var barrelPos = engine.CreateObject("Barrel Position");
        barrelPos.Transform.Position = GameTuning.BarrelPosition;

        Dust = engine.CreateObject(GameController.DustName);
        Dust.Transform.Position = GameTuning.ImpactPoint;
        Dust.AddComponent<ParticleSystem>(p =>
        {
            p.playOnFirstRun = false;
            p.lifetime = 0.45f;
            p.speedMin = 0.6f;
            p.speedMax = 1.6f;
            p.startSize = 0.05f;
            p.endSize = 0.01f;
            p.startColor = Palette.Dust;
            p.endColor = Palette.Dust.WithAlpha(0f);
            p.spread = 70f;
            p.gravity = new Vector3(0, -3f, 0);
        });

        var puff = engine.CreateObject("Puff");
        puff.Transform.Position = GameTuning.ImpactPoint;
        puff.Transform.EulerAngles = new Vector3(60f, 0, 0);
        Puff = puff.AddComponent<ParticleSystem>(p =>
        {
            p.playOnFirstRun = false;
            p.lifetime = 0.45f;
            p.speedMin = 0.9f;
            p.speedMax = 2.6f;
            p.startSize = 0.24f;
            p.endSize = 0.07f;
            p.startColor = Palette.Puff;
            p.endColor = Palette.Dust.WithAlpha(0f);
            p.spread = 75f;
            p.gravity = new Vector3(0, -2.5f, 0);
            p.maxParticles = 200;
        });

        // Stops knives that bounce back before they reach the waiting knife; flying knives (layer 14) pass it.
        // It sits between the longest bounce (a knife meeting a handle that points at the thrower) and the
        // waiting knife's tip.
        BarrelBlocker = engine.CreateObject("Barrel Blocker");
        BarrelBlocker.Layer = GameTuning.BlockerLayer;
        BarrelBlocker.Transform.Position = new Vector3(0, 0.6f, GameTuning.ThrowPosition.Z - KnifeTemplates.BladeLength - 0.14f);
        BarrelBlocker.AddComponent<BoxCollider>(c => c.size = new Vector3(8f, 1.2f, 0.2f));
        engine.Physics.IgnoreLayerCollision(GameTuning.BlockerLayer, Knife.InHandLayer, true);
        engine.Physics.IgnoreLayerCollision(GameTuning.FragmentLayer, Knife.InHandLayer, true);
        engine.Physics.IgnoreLayerCollision(GameTuning.FragmentLayer, Knife.PlantedLayer, true);

        Controller.playerPos = playerPos;
        Controller.barrelPos = barrelPos;
        Controller.barrelBlocker = BarrelBlocker;
    }
}
