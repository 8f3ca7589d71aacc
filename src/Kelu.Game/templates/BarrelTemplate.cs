using System.Numerics;
using Kelu.Game.Gameplay;
using Kelu.Platform.Audio;
using Kelu.Platform.Loop;
using Kelu.Platform.Physics;
using Kelu.Platform.Scene;
using Kelu.Game.Art;

namespace Kelu.Game.Templates;

/// <summary>
/// The barrel: a turning root carrying the wooden body (which bursts into wedges), the
/// collider object tagged "barrel", a ring of preset-knife slots, a ring of note slots
/// between them and a note on the top. Levels switch slots on and off.
/// </summary>
internal static class BarrelTemplate
{
    /// <summary>Preset-knife slots, evenly spaced, the first facing the thrower.</summary>
    public const int KnifeSlots = 8;

    /// <summary>Note slots, halfway between the knife slots.</summary>
    public const int NoteSlots = 8;

    /// <summary>Distance of a note's centre from the axis: just outside the rim.</summary>
    public const float NoteRadius = 0.64f;

    public static float KnifeSlotAngle(int i) => i * (360f / KnifeSlots);

    public static float NoteSlotAngle(int i) => (i + 0.5f) * (360f / NoteSlots);

    /// <summary>The colours of a barrel: the wooden one of every stage, or a boss's own.</summary>
    public sealed record Look(string Name, Color Body, Color BodyLight, Color Ring, Color Dark, Color Hoop);

    public static readonly Look Wooden = new("Barrel", Palette.Wood, Palette.WoodLight, Palette.WoodRing, Palette.WoodDark, Palette.Hoop);

    public static ObjectTemplate Create(SoundSet sounds, NoteMaterial noteMaterial, Look? look = null)
    {
        var colours = look ?? Wooden;
        var fragments = FragmentsTemplate(colours);
        return new ObjectTemplate(colours.Name, engine => Build(engine, sounds, noteMaterial, fragments, colours));
    }

    private static SceneObject Build(Engine engine, SoundSet sounds, NoteMaterial noteMaterial, ObjectTemplate fragments, Look look)
    {
        var root = engine.CreateObject("Barrel");
        root.AddComponent<AudioSource>(a => a.clip = sounds.Burst);
        var centre = new Vector3(0, GameTuning.KnifeHeight, 0);

        var body = root.CreateChild("body", centre);
        BuildBodyLook(body.CreateChild("object"), look);
        body.AddComponent<RigidBody>(b => b.isKinematic = true);
        body.AddComponent<CylinderCollider>(c =>
        {
            c.isTrigger = true;
            c.radius = GameTuning.BarrelRadius;
            c.height = GameTuning.BarrelHeight;
        });
        body.AddComponent<BreakableObject>(b =>
        {
            b.fragments = fragments;
            // Enough to burst the pieces apart; most of them land on the table in view.
            b.explosiveForce = 260f;
        });

        var collider = root.CreateChild("collider", centre);
        collider.Tag = Barrel.ColliderTag;
        collider.AddComponent<CylinderCollider>(c =>
        {
            c.isTrigger = true;
            c.radius = GameTuning.BarrelRadius;
            c.height = GameTuning.BarrelHeight;
        });

        var knives = new SceneObject[KnifeSlots];
        for (var i = 0; i < KnifeSlots; i++)
        {
            knives[i] = PresetKnife(root, i);
        }

        var notes = new SceneObject[NoteSlots];
        for (var i = 0; i < NoteSlots; i++)
        {
            var angle = NoteSlotAngle(i) * MathF.PI / 180f;
            var position = new Vector3(MathF.Sin(angle) * NoteRadius, GameTuning.KnifeHeight, MathF.Cos(angle) * NoteRadius);
            // Lying face up on the rim, the top of its picture towards the axis.
            notes[i] = NoteObject(root, $"Note Slot {i}", position, new Vector3(90f, NoteSlotAngle(i) + 180f, 0), 1f, noteMaterial);
        }

        var top = NoteObject(root, "Note Top", centre + new Vector3(0, (GameTuning.BarrelHeight / 2) + 0.03f, 0), new Vector3(90f, 180f, 0), 1.35f, noteMaterial);

        root.AddComponent<Barrel>(b =>
        {
            b.barrel = body;
            b.knives = knives;
            b.notes = notes;
            b.breakableObjects = knives;
            b.noteTop = top;
            b.explosiveForce = GameTuning.PresetKnifeBurst;
        });
        return root;
    }

    private static SceneObject PresetKnife(SceneObject root, int slot)
    {
        var angleDeg = KnifeSlotAngle(slot);
        var angle = angleDeg * MathF.PI / 180f;
        var knife = root.CreateChild($"Knife Slot {slot}",
            new Vector3(MathF.Sin(angle) * GameTuning.BarrelRadius, GameTuning.KnifeHeight, MathF.Cos(angle) * GameTuning.BarrelRadius));
        knife.Transform.LocalEulerAngles = new Vector3(0, angleDeg, 0);
        knife.Tag = Knife.PlantedTag;
        knife.Layer = Knife.PlantedLayer;
        KnifeTemplates.BuildDaggerLook(knife);
        KnifeTemplates.AddCapsule(knife);
        return knife;
    }

    private static SceneObject NoteObject(SceneObject root, string name, Vector3 position, Vector3 euler, float size, NoteMaterial material)
    {
        var note = root.CreateChild(name, position);
        note.Transform.LocalEulerAngles = euler;
        note.Transform.LocalScale = new Vector3(size);
        // The note's face looks along local −z; the coin behind it is a flat cylinder.
        Shapes.Add(note, "coin", MeshKind.Cylinder, new Vector3(0, 0, 0.006f), new Vector3(0.2f, 0.02f, 0.2f), Palette.GoldDark, new Vector3(90f, 0, 0));
        var face = Shapes.Add(note, "face", MeshKind.Quad, new Vector3(0, 0, -0.006f), new Vector3(0.19f, 0.19f, 1f), Color.White);
        face.GetComponent<MeshLook>()!.unlit = true;
        note.AddComponent<SphereCollider>(c =>
        {
            c.isTrigger = true;
            c.radius = 0.1f;
        });
        note.AddComponent<Note>(n => n.noteMaterial = material);
        return note;
    }

    private static void BuildBodyLook(SceneObject obj, Look look)
    {
        var h = GameTuning.BarrelHeight;
        var d = GameTuning.BarrelRadius * 2;
        var material = BarrelMaterial.For(look.Name);
        material.Wood(Shapes.Add(obj, "wood", MeshKind.Cylinder, Vector3.Zero, new Vector3(d, h, d), look.Body));
        material.Metal(Shapes.Add(obj, "hoop low", MeshKind.Cylinder, new Vector3(0, -h * 0.32f, 0), new Vector3(d + 0.03f, 0.045f, d + 0.03f), look.Hoop));
        material.Metal(Shapes.Add(obj, "hoop high", MeshKind.Cylinder, new Vector3(0, h * 0.32f, 0), new Vector3(d + 0.03f, 0.045f, d + 0.03f), look.Hoop));
        var top = h / 2;
        // The lid shows the end grain; the rings on it are the growth rings picked out, in the same wood.
        material.Wood(Shapes.Add(obj, "lid", MeshKind.Cylinder, new Vector3(0, top + 0.004f, 0), new Vector3(d - 0.04f, 0.008f, d - 0.04f), look.BodyLight));
        material.Wood(Shapes.Add(obj, "ring 1", MeshKind.Cylinder, new Vector3(0, top + 0.009f, 0), new Vector3(0.74f, 0.004f, 0.74f), look.Ring));
        material.Wood(Shapes.Add(obj, "ring 2", MeshKind.Cylinder, new Vector3(0, top + 0.011f, 0), new Vector3(0.68f, 0.004f, 0.68f), look.BodyLight));
        material.Wood(Shapes.Add(obj, "ring 3", MeshKind.Cylinder, new Vector3(0, top + 0.013f, 0), new Vector3(0.42f, 0.004f, 0.42f), look.Ring));
        material.Wood(Shapes.Add(obj, "ring 4", MeshKind.Cylinder, new Vector3(0, top + 0.015f, 0), new Vector3(0.36f, 0.004f, 0.36f), look.BodyLight));
        // A crack across the lid, so the turning is easy to see.
        Shapes.Add(obj, "crack", MeshKind.Box, new Vector3(0.12f, top + 0.017f, 0.05f), new Vector3(0.03f, 0.004f, 0.4f), look.Dark, new Vector3(0, 24f, 0));
    }

    /// <summary>Sixteen wedges, two layers of eight, that make up the body when it bursts.</summary>
    private static ObjectTemplate FragmentsTemplate(Look look) => new("Barrel Fragments", engine =>
    {
        var root = engine.CreateObject("Barrel Fragments");
        var material = BarrelMaterial.For(look.Name);
        var set = root.CreateChild("fragments");
        var half = GameTuning.BarrelHeight / 4;
        var step = 360f / 8;
        var width = 2 * GameTuning.BarrelRadius * MathF.Sin(step / 2 * MathF.PI / 180f);
        var depth = GameTuning.BarrelRadius * MathF.Cos(step / 2 * MathF.PI / 180f);
        var n = 0;
        foreach (var y in new[] { -half, half })
        {
            for (var k = 0; k < 8; k++)
            {
                var angleDeg = (k + 0.5f) * step;
                var a = angleDeg * MathF.PI / 180f;
                // Apex toward the axis, base on the rim; the wedge's depth is the layer's height.
                var piece = Shapes.Add(set, $"wedge {n++}", MeshKind.Wedge,
                    new Vector3(MathF.Sin(a) * depth / 2, y, MathF.Cos(a) * depth / 2),
                    new Vector3(width, depth, GameTuning.BarrelHeight / 2),
                    (k + (y > 0 ? 1 : 0)) % 2 == 0 ? look.Body : look.BodyLight,
                    new Vector3(-90f, angleDeg, 0));
                material.Wood(piece);
                // Heavy enough that the burst scatters them over the table rather than into the camera.
                piece.Layer = GameTuning.FragmentLayer;
                piece.AddComponent<RigidBody>(b => b.mass = 4f);
                // The outer half of the wedge, so that neighbouring pieces do not start inside each other.
                piece.AddComponent<BoxCollider>(c =>
                {
                    c.size = new Vector3(0.55f, 0.5f, 0.9f);
                    c.center = new Vector3(0, -0.22f, 0);
                });
            }
        }

        return root;
    });
}
