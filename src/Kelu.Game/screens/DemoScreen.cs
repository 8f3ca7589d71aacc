/*
 * Builds a demo scene in code: a camera, a set of meshes with two particle fountains, and a canvas
 * of working widgets. Build makes the camera and then calls BuildScene and BuildUi, which share
 * nothing but the engine, so either can be changed alone. The screen object keeps no state of its
 * own. What lives on is in the components and in the callbacks given to the widgets, which hold
 * the labels, the press counter and the audio source they captured.
 */
using System.Numerics;
using Kelu.Platform.Audio;
using Kelu.Platform.Loop;
using Kelu.Platform.Particles;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Kelu.Game.Components;

namespace Kelu.Game.Screens;

/// <summary>
/// Shows everything the engine can draw: each primitive mesh, a picture on a quad, a
/// transparent object, particles, and every UI widget (label, image, button, text field, slider).
/// </summary>
public sealed class DemoScreen : Screen
{
    public const string ScreenName = "Demo";

    /// <summary>Colour of the header bar across the top of the canvas.</summary>
    public static readonly Color HeaderColor = new(0.95f, 0.5f, 0.1f);

    /// <summary>Height of the header bar in canvas units.</summary>
    public const float HeaderHeight = 150f;

    /// <summary>Colour of the box in the middle of the view, where the camera looks.</summary>
    public static readonly Color CentreColor = new(0.85f, 0.15f, 0.15f);

    public override string Name => ScreenName;

    /// <summary>
    /// A null engine is refused before anything is created, so a bad call leaves no half-built
    /// scene. Each call creates a complete new set of objects and does not look for earlier ones.
    /// </summary>
    public override void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var camera = engine.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        // Ten units back along z: the shapes at z 0 lie ahead, and a larger z is farther away.
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 50f;
            c.background = new Color(0.16f, 0.2f, 0.28f);
        });

        BuildScene(engine);
        BuildUi(engine);
    }

    /// <summary>
    /// The small shapes sit on a grid of four columns (x -1.8, -0.6, 0.6, 1.8) and two rows (y 2.9
    /// and 1.5). The table fills the top row and the first two places of the second; the picture
    /// quad and the glass sphere, placed by hand below, take the other two.
    /// </summary>
    private static void BuildScene(Engine engine)
    {
        (MeshKind Kind, Color Color, Vector3 Position, Vector3 Scale)[] shapes =
        [
            (MeshKind.Box, new Color(0.3f, 0.6f, 1f), new(-1.8f, 2.9f, 0), new(0.8f, 0.8f, 0.8f)),
            (MeshKind.Cylinder, new Color(0.95f, 0.8f, 0.2f), new(-0.6f, 2.9f, 0), new(0.8f, 0.9f, 0.8f)),
            (MeshKind.Sphere, new Color(0.4f, 0.85f, 0.4f), new(0.6f, 2.9f, 0), new(0.9f, 0.9f, 0.9f)),
            (MeshKind.Capsule, new Color(0.8f, 0.45f, 0.9f), new(1.8f, 2.9f, 0), new(0.55f, 0.5f, 0.55f)),
            (MeshKind.Wedge, new Color(0.95f, 0.55f, 0.35f), new(-1.8f, 1.5f, 0), new(0.9f, 0.8f, 0.5f)),
            (MeshKind.Cone, new Color(0.3f, 0.85f, 0.85f), new(-0.6f, 1.5f, 0), new(0.8f, 0.9f, 0.8f)),
        ];
        foreach (var (kind, color, position, scale) in shapes)
        {
            var obj = engine.CreateObject(kind.ToString());
            obj.Transform.Position = position;
            obj.Transform.LocalScale = scale;
            obj.Transform.EulerAngles = new Vector3(20, 0, 0);
            obj.AddComponent<MeshLook>(m =>
            {
                m.mesh = kind;
                m.color = color;
            });
            obj.AddComponent<DemoSpinner>(s => s.degreesPerSecond = new Vector3(0, 40, 0));
        }

        var picture = Picture.FromPixels("demo-checker", 64, 64, static (x, y) =>
        {
            // Tiles are 8 pixels wide, so pixel (10, 3) gives 1 + 0, odd, and takes the dark
            // colour, while (10, 12) gives 1 + 1, even, and takes the bright one.
            var check = ((x / 8) + (y / 8)) % 2 == 0;
            // Dividing by 63, the last pixel index, makes the gradient run from exactly 0 to
            // exactly 1.
            var r = x / 63f;
            var b = y / 63f;
            return check ? new Color(r, 0.9f, b) : new Color(0.1f, 0.1f + (0.4f * r), 0.3f + (0.5f * b));
        });
        var quad = engine.CreateObject("Picture quad");
        quad.Transform.Position = new Vector3(0.6f, 1.5f, 0);
        quad.Transform.LocalScale = new Vector3(1f, 1f, 1f);
        quad.AddComponent<MeshLook>(m =>
        {
            m.mesh = MeshKind.Quad;
            m.picture = picture;
        });
        // Turning about z keeps the flat quad facing the camera; a turn about y would bring it
        // edge-on.
        quad.AddComponent<DemoSpinner>(s => s.degreesPerSecond = new Vector3(0, 0, 25));

        // The cylinder stands at z 0.8, behind the glass at z 0, whose alpha is 0.4. Its yellow
        // has to show through the blue, which makes blending easy to check by eye.
        var behind = engine.CreateObject("Behind glass");
        behind.Transform.Position = new Vector3(1.8f, 1.5f, 0.8f);
        behind.Transform.LocalScale = new Vector3(0.35f, 1.1f, 0.35f);
        behind.AddComponent<MeshLook>(m => { m.mesh = MeshKind.Cylinder; m.color = new Color(1f, 0.95f, 0.3f); });
        var glass = engine.CreateObject("Glass sphere");
        glass.Transform.Position = new Vector3(1.8f, 1.5f, 0);
        glass.Transform.LocalScale = new Vector3(1f, 1f, 1f);
        glass.AddComponent<MeshLook>(m => { m.mesh = MeshKind.Sphere; m.color = new Color(0.5f, 0.8f, 1f, 0.4f); });

        var centre = engine.CreateObject("Centre box");
        centre.Transform.Position = Vector3.Zero;
        centre.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1.1f);
        centre.AddComponent<MeshLook>(m => { m.mesh = MeshKind.Box; m.color = CentreColor; });
        centre.AddComponent<DemoSpinner>(s => s.degreesPerSecond = new Vector3(0, 30, 0));

        // The sign of x also picks the start colour and the seed: the left fountain gets yellow
        // and seed 1, the right one light blue and seed 2.
        foreach (var x in new[] { -1.8f, 1.8f })
        {
            var fountain = engine.CreateObject("Fountain");
            fountain.Transform.Position = new Vector3(x, -0.6f, 0);
            fountain.AddComponent<ParticleSystem>(p =>
            {
                p.emitCount = 10;
                p.rate = 60;
                // Long enough that the fountains do not run dry while the demo is being watched.
                p.duration = 1e6f;
                p.lifetime = 1.1f;
                p.spread = 20;
                // Going straight up at 4.5 against a gravity of 6, a particle rises 4.5² / 12,
                // about 1.7 units, from y -0.6 to roughly 1.1. That stays below the centres of the
                // row at y 1.5, so raise the speed with care.
                p.speedMin = 3.5f;
                p.speedMax = 4.5f;
                p.gravity = new Vector3(0, -6f, 0);
                p.startSize = 0.22f;
                p.endSize = 0.05f;
                p.startColor = x < 0 ? new Color(1f, 0.85f, 0.3f) : new Color(0.4f, 0.9f, 1f);
                p.endColor = new Color(1f, 0.3f, 0.2f, 0f);
                p.seed = x < 0 ? 1 : 2;
            });
        }
    }

    /// <summary>
    /// Vertical anchors run from 0 at the top to 1 at the bottom, and offsets grow downward. A
    /// label that a callback writes to is created before the widget owning that callback, because
    /// the lambda captures it. Creation order therefore differs from screen order: the echo label
    /// (y 415) is made before the field (y 290).
    /// </summary>
    private static void BuildUi(Engine engine)
    {
        var canvasObj = engine.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var clicks = engine.CreateObject("Audio", canvasObj.Transform).AddComponent<AudioSource>();

        var header = Element(engine, "Header", canvasObj.Transform, e =>
        {
            e.anchorMin = new Vector2(0, 0);
            e.anchorMax = new Vector2(1, 0);
            e.pivot = new Vector2(0.5f, 0);
            // The anchors already span the full width and size.x is added to that span, so 0 means
            // exactly as wide as the canvas.
            e.size = new Vector2(0, HeaderHeight);
        });
        header.AddComponent<Image>(i => i.color = HeaderColor);
        header.AddComponent<Label>(l =>
        {
            l.text = "Kelu \u2022 drawing demo";
            l.fontSize = 64;
        });

        var panel = Element(engine, "Panel", canvasObj.Transform, e =>
        {
            e.anchorMin = new Vector2(0, 1);
            e.anchorMax = new Vector2(1, 1);
            e.pivot = new Vector2(0.5f, 1);
            e.anchoredPosition = new Vector2(0, -20);
            // A width of -40 around a centred pivot leaves 20 units free on each side, matching
            // the 20 units the offset lifts the panel off the bottom.
            e.size = new Vector2(-40, 700);
        });
        panel.AddComponent<Image>(i => i.color = new Color(0.06f, 0.07f, 0.1f, 0.88f));

        var status = Element(engine, "Status", panel.Transform, e => e.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(960, 80)))
            .AddComponent<Label>(l =>
            {
                l.text = "Button pressed 0 times";
                l.fontSize = 52;
            });

        // Captured by the click callback, so the count survives this method and carries on from
        // press to press.
        var pressed = 0;
        var button = Element(engine, "Button", panel.Transform, e => e.Place(new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(560, 130)));
        button.AddComponent<Image>(i => i.color = new Color(0.2f, 0.55f, 1f));
        button.AddComponent<Button>(b => b.onClick = () =>
        {
            pressed++;
            status.text = $"Button pressed {pressed} time{(pressed == 1 ? "" : "s")}";
            clicks.PlayOneShot(AudioClip.Thunk());
        });
        Element(engine, "Text", button.Transform, e => e.Stretch()).AddComponent<Label>(l =>
        {
            l.text = "Press me";
            l.fontSize = 60;
        });

        var echo = Element(engine, "Echo", panel.Transform, e => e.Place(new Vector2(0.5f, 0), new Vector2(0, 415), new Vector2(960, 60)))
            .AddComponent<Label>(l =>
            {
                l.text = "Type, then press Enter";
                l.fontSize = 40;
                l.color = new Color(0.75f, 0.8f, 0.9f);
            });
        var field = Element(engine, "Field", panel.Transform, e => e.Place(new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(900, 110)));
        field.AddComponent<Image>(i => i.color = new Color(0.95f, 0.96f, 1f));
        field.AddComponent<InputField>(f =>
        {
            f.placeholder = "Your e-mail address";
            f.characterLimit = 40;
            // Empty text gets its own message, so the label does not end in a bare colon.
            f.onEndEdit = text => echo.text = text.Length == 0 ? "Nothing typed" : $"You typed: {text}";
        });

        var volume = Element(engine, "Volume", panel.Transform, e => e.Place(new Vector2(0.5f, 0), new Vector2(0, 500), new Vector2(960, 60)))
            .AddComponent<Label>(l =>
            {
                // Written by hand to match the slider's starting value of 0.5; change the two
                // together.
                l.text = "Volume 50%";
                l.fontSize = 44;
                l.alignment = TextAlign.MiddleLeft;
            });
        Element(engine, "Slider", panel.Transform, e => e.Place(new Vector2(0.5f, 0), new Vector2(0, 575), new Vector2(900, 70)))
            .AddComponent<Slider>(s =>
            {
                s.value = 0.5f;
                s.onValueChanged = v =>
                {
                    // The value is a fraction, so 0.254 shows as 25%. The label is rounded, while
                    // the volume gets the exact value.
                    volume.text = $"Volume {MathF.Round(v * 100)}%";
                    engine.Audio.masterVolume = v;
                };
            });

        // Anchor and pivot are both the top right corner, so the swatch's right edge stays 30
        // units inside the panel whatever the panel's width.
        var swatch = Element(engine, "Swatch", panel.Transform, e => e.Place(new Vector2(1, 0), new Vector2(-30, 500), new Vector2(60, 60), new Vector2(1, 0)));
        // Red and blue trade places from left to right and green grows downward: pixel (0, 0) is
        // pure blue, (15, 0) pure red and (15, 15) yellow.
        swatch.AddComponent<Image>(i => i.picture = Picture.FromPixels("demo-swatch", 16, 16, static (x, y) => new Color(x / 15f, y / 15f, 1f - (x / 15f))));
    }

    /// <summary>
    /// The type of setUp makes AddComponent add a UiElement. The object is returned so that the
    /// caller can attach what is drawn or pressed on it.
    /// </summary>
    private static SceneObject Element(Engine engine, string name, Transform parent, Action<UiElement> setUp)
    {
        var obj = engine.CreateObject(name, parent);
        obj.AddComponent(setUp);
        return obj;
    }
}
