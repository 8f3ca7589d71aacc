/*
 * Turns the engine's objects into one frame of Raylib calls. The constructor loads the shader,
 * helper textures and a mesh for each kind; Draw then sets the camera and per-frame uniforms and
 * walks the objects. Opaque meshes go out at once through DrawLook, while transparent meshes and
 * particles are collected in two lists, sorted by depth and drawn afterwards. DrawLook rewrites
 * one shared material for each mesh, so drawing belongs on the thread that owns the window. The
 * window must be open from construction until Dispose.
 */
using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Particles;
using Kelu.Platform.Scene;
using Raylib_cs;
using Color = Raylib_cs.Color;
using KCamera = Kelu.Platform.Scene.Camera;
using KColor = Kelu.Platform.Scene.Color;

namespace Kelu.Platform.Desktop;

/// <summary>
/// Draws the 3D scene: every active mesh look at its world placement (opaque first, then
/// transparent far to near without depth writes), then particles as camera-facing quads.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// The way the light travels, downwards, in the engine's left-handed frame. Draw mirrors it for
    /// Raylib, and the shader negates it to point towards the light.
    /// </summary>
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f));

    private readonly Dictionary<MeshKind, Mesh> meshes = [];
    private readonly TextureCache textures;
    /// <summary>
    /// Kept between frames to reuse their storage; Draw clears both before filling them, and their
    /// contents mean nothing outside it.
    /// </summary>
    private readonly List<(MeshLook Look, float Distance)> transparent = [];
    private readonly List<(Vector3 Position, float Size, KColor Color, float Distance)> sprites = [];
    private Shader shader;
    private Material material;
    private Texture2D white;
    private Texture2D dot;
    /// <summary>
    /// Uniform locations belong to the loaded shader, so they are looked up once here and would
    /// have to be read again if it were reloaded.
    /// </summary>
    private readonly int lightLoc;
    private readonly int viewLoc;
    private readonly int unlitLoc;
    private readonly int surfaceLoc;
    private readonly int detailLoc;
    private readonly int timeLoc;
    private Texture2D vignette;

    /// <summary>
    /// Needs an open window, since it loads to the graphics card. The texture cache is borrowed:
    /// Dispose leaves it to its owner.
    /// </summary>
    public SceneRenderer(TextureCache textures)
    {
        this.textures = textures;
        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        lightLoc = Raylib.GetShaderLocation(shader, "lightDir");
        viewLoc = Raylib.GetShaderLocation(shader, "viewPos");
        unlitLoc = Raylib.GetShaderLocation(shader, "unlit");
        surfaceLoc = Raylib.GetShaderLocation(shader, "surface");
        detailLoc = Raylib.GetShaderLocation(shader, "detail");
        timeLoc = Raylib.GetShaderLocation(shader, "time");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // One white pixel stands in for a missing picture: the shader multiplies texture by
        // colour, so white leaves the look's own colour unchanged.
        var img = Raylib.GenImageColor(1, 1, Color.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        dot = MakeSoftDot(64);
        vignette = MakeVignette(128);
        foreach (var kind in Enum.GetValues<MeshKind>())
        {
            meshes[kind] = Upload(MeshData.Create(kind));
        }
    }

    /// <summary>Objects drawn in the last frame (meshes and particles).</summary>
    public int LastDrawCount { get; private set; }

    public void Draw(Engine engine)
    {
        var camera = KCamera.Main(engine);
        var background = camera?.background ?? new KColor(0.1f, 0.1f, 0.12f);
        Raylib.ClearBackground(RaylibConvert.ToRaylib(background));
        // Without a camera the frame is only cleared, and the count is reset so it doesn't keep
        // the previous frame's number.
        if (camera is null)
        {
            LastDrawCount = 0;
            return;
        }

        var camPos = camera.Transform.Position;
        var cam3 = new Camera3D
        {
            Position = RaylibConvert.ToRaylib(camPos),
            Target = RaylibConvert.ToRaylib(camPos + camera.Transform.Forward),
            Up = RaylibConvert.ToRaylib(camera.Transform.Up),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        // Set before BeginMode3D, which builds the projection from these planes. The limits keep
        // near above zero and far beyond near: near 0.1 with far 0 gives 0.1 and 0.11.
        Rlgl.SetClipPlanes(Math.Max(0.001, camera.near), Math.Max(camera.near + 0.01, camera.far));
        Raylib.BeginMode3D(cam3);
        var light = RaylibConvert.ToRaylib(LightDirection);
        Raylib.SetShaderValue(shader, lightLoc, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, viewLoc, cam3.Position, ShaderUniformDataType.Vec3);
        // The materials' moving parts (a blade's highlight, the backdrop's shapes) follow the game's own clock,
        // so a replayed session draws the same pictures as the session it replays.
        Raylib.SetShaderValue(shader, timeLoc, (float)(engine.Time.NowPrecise % 3600.0), ShaderUniformDataType.Float);

        var count = 0;
        transparent.Clear();
        sprites.Clear();
        var forward = camera.Transform.Forward;
        // Indexed loops: a foreach over the read-only list interfaces would box an enumerator per object.
        var objects = engine.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!obj.ActiveInHierarchy || obj.IsDestroyed)
            {
                continue;
            }

            var components = obj.Components;
            for (var j = 0; j < components.Count; j++)
            {
                var c = components[j];
                if (c is MeshLook look && look.Enabled && !look.IsDestroyed)
                {
                    if (look.IsTransparent)
                    {
                        // Depth along the view direction, not straight-line distance; it is
                        // negative behind the camera.
                        transparent.Add((look, Vector3.Dot(look.Transform.Position - camPos, forward)));
                    }
                    else
                    {
                        DrawLook(look);
                        count++;
                    }
                }
                else if (c is ParticleSystem ps && ps.Enabled && !ps.IsDestroyed && ps.ParticleCount > 0)
                {
                    var particles = ps.Particles;
                    for (var k = 0; k < particles.Count; k++)
                    {
                        var p = particles[k];
                        var t = p.Progress;
                        // Straight blend over the particle's progress: from 0.2 to 1.0 at t 0.25
                        // gives 0.4.
                        var size = ps.startSize + ((ps.endSize - ps.startSize) * t);
                        sprites.Add((p.Position, size, p.ColorAt(ps.startColor, ps.endColor), Vector3.Dot(p.Position - camPos, forward)));
                    }
                }
            }
        }

        if (transparent.Count > 0 || sprites.Count > 0)
        {
            // Batched drawing is sent before the depth mask changes; otherwise it would go out
            // later under the wrong state. With writes off, transparent surfaces are still hidden
            // by opaque ones but don't hide each other.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            // Comparing b with a puts the farthest first, so nearer surfaces blend over those
            // behind them. Meshes and particles are sorted apart, and particles come after the
            // meshes.
            transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            foreach (var (look, _) in transparent)
            {
                DrawLook(look);
                count++;
            }

            sprites.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            foreach (var s in sprites)
            {
                if (s.Distance > 0)
                {
                    Raylib.DrawBillboard(cam3, dot, RaylibConvert.ToRaylib(s.Position), s.Size, RaylibConvert.ToRaylib(s.Color));
                }
            }

            count += sprites.Count;
            // Billboards wait in the batch, so it is flushed while depth writes are still off, and
            // only then are they restored for the next frame.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Raylib.EndMode3D();
        // Darker corners, for depth, over the scene and under the panels.
        Raylib.DrawTexturePro(vignette, new Rectangle(0, 0, vignette.Width, vignette.Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Color.White);
        LastDrawCount = count;
    }

    /// <summary>
    /// Sets each map, colour and uniform again for each look, because the material and shader still
    /// hold the previous look's values.
    /// </summary>
    private unsafe void DrawLook(MeshLook look)
    {
        var texture = look.picture is null ? white : textures.Get(look.picture);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(look.color);
        Raylib.SetShaderValue(shader, unlitLoc, look.unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, surfaceLoc, (float)look.surface, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, detailLoc, look.surfaceDetail, ShaderUniformDataType.Vec4);
        var model = RaylibConvert.ToRaylib(look.Transform.WorldMatrix);
        // A quad has no thickness, so it is drawn from both sides; the shader flips the normal on
        // its back. Culling is restored for the closed meshes that follow.
        var flat = look.mesh is MeshKind.Quad;
        if (flat)
        {
            Rlgl.DisableBackfaceCulling();
        }

        // System.Numerics keeps translation in the last row, while Raylib expects it in the last
        // column, hence the transpose.
        Raylib.DrawMesh(meshes[look.mesh], material, Matrix4x4.Transpose(model));
        if (flat)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Vertices are not indexed: each three in a row form a triangle, so 36 vertices make 12. The
    /// arrays are native memory that UnloadMesh releases.
    /// </summary>
    private static Mesh Upload(MeshData data)
    {
        var n = data.VertexCount;
        var mesh = new Mesh(n, n / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var v = mesh.VerticesAs<Vector3>();
        var nn = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < n; i++)
        {
            v[i] = data.Positions[i];
            nn[i] = data.Normals[i];
            uv[i] = data.Uvs[i];
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static unsafe Texture2D MakeSoftDot(int size)
    {
        var img = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Pixel centres mapped to -1..1, so the dot is symmetrical.
                var dx = ((x + 0.5f) / size * 2) - 1;
                var dy = ((y + 0.5f) / size * 2) - 1;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                // Corners lie farther than 1 from the centre and are clamped to clear. The power
                // below 1 fattens the dot: at d 0.5 alpha is about 0.66, stored as 168.
                var a = Math.Clamp(1f - d, 0f, 1f);
                a = MathF.Pow(a, 0.6f);
                Raylib.ImageDrawPixel(ref img, x, y, new Color(255, 255, 255, (int)(a * 255)));
            }
        }

        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    // Black, clear in the middle and darkening towards the corners (an ellipse over the whole screen).
    private static Texture2D MakeVignette(int size)
    {
        var img = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = ((x + 0.5f) / size * 2) - 1;
                var dy = ((y + 0.5f) / size * 2) - 1;
                // Divided by the root of 2 so that a corner is 1. Up to 0.45 stays clear; at 0.725
                // a is 0.5, which the smooth curve keeps and 0.55 scales to 0.275, stored as 70.
                var d = MathF.Sqrt((dx * dx) + (dy * dy)) / MathF.Sqrt(2f);
                var a = Math.Clamp((d - 0.45f) / 0.55f, 0f, 1f);
                a = a * a * (3 - (2 * a)) * 0.55f;
                Raylib.ImageDrawPixel(ref img, x, y, new Color(0, 0, 0, (int)(a * 255)));
            }
        }

        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>
    /// Call while the window is still open, as unloading needs its graphics context, and after the
    /// last Draw.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in meshes.Values)
        {
            Raylib.UnloadMesh(m);
        }

        meshes.Clear();
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(dot);
        Raylib.UnloadTexture(vignette);
        Raylib.UnloadShader(shader);
    }
}
