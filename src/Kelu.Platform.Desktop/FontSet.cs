using System.Numerics;
using Raylib_cs;

namespace Kelu.Platform.Desktop;

/// <summary>
/// The UI font: a TrueType font found on the machine (DejaVu Sans, Liberation Sans or Noto
/// Sans on Linux, Segoe UI or Arial on Windows, Arial or Verdana on macOS), loaded large with
/// mipmaps so it stays clear at any size; Raylib's own font otherwise. Drawing the glyphs into
/// their atlas needs no window, so <see cref="Prepare"/> does it on another thread while the window
/// opens; the atlas becomes a texture once the window is there.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private const int BaseSize = 96;

    /// <summary>Pixels around each glyph in the atlas, as Raylib's own loader leaves.</summary>
    private const int Padding = 4;

    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        SystemFont("segoeui.ttf"),
        SystemFont("arial.ttf"),
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Verdana.ttf",
    ];

    private readonly bool owned;

    // A font in the system's fonts folder (Windows); none where the system names no such folder.
    private static string SystemFont(string name) =>
        Environment.GetFolderPath(Environment.SpecialFolder.Fonts) is { Length: > 0 } folder ? Path.Combine(folder, name) : "";

    /// <summary>The font from glyphs drawn by <see cref="Prepare"/>; Raylib's own font when there are none. Needs the window.</summary>
    public FontSet(Glyphs? glyphs)
    {
        if (glyphs is not null)
        {
            var texture = Raylib.LoadTextureFromImage(glyphs.Atlas);
            Raylib.UnloadImage(glyphs.Atlas);
            if (texture.Id != 0)
            {
                owned = true;
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                Font = new Font
                {
                    BaseSize = BaseSize,
                    GlyphCount = glyphs.Count,
                    GlyphPadding = Padding,
                    Texture = texture,
                    Recs = glyphs.Recs,
                    Glyphs = glyphs.Info,
                };
                Spacing = 0f;
                Name = glyphs.Name;
                return;
            }

            Raylib.UnloadFontData(glyphs.Info, glyphs.Count);
            Raylib.MemFree(glyphs.Recs);
        }

        Font = Raylib.GetFontDefault();
        Spacing = 0.1f;
        Name = "built-in";
    }

    /// <summary>Starts drawing the first font found into a glyph atlas, on another thread; null when no font is found or it cannot be read.</summary>
    public static Task<Glyphs?> Prepare() => Task.Run(Draw);

    private static Glyphs? Draw()
    {
        var path = Candidates.FirstOrDefault(File.Exists);
        if (path is null)
        {
            return null;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        // Latin-1 plus a few symbols the game's texts use.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
            .Concat([0x2022, 0x2026, 0x20AC, 0x2013, 0x2014, 0x2190, 0x2192, 0x2713]).ToArray();
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            var info = Raylib.LoadFontData(bytes, data.Length, BaseSize, points, codepoints.Length, FontType.Default);
            if (info == null)
            {
                return null;
            }

            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(info, &recs, codepoints.Length, BaseSize, Padding, 0);
            // The smaller sizes too, here rather than by the graphics driver on the window's thread (slow where it draws in software).
            Raylib.ImageMipmaps(&atlas);
            return new Glyphs(Path.GetFileName(path), info, recs, codepoints.Length, atlas);
        }
    }

    public Font Font { get; }

    public string Name { get; }

    /// <summary>Spacing between characters as a fraction of the size.</summary>
    public float Spacing { get; }

    public float Measure(string text, float size) =>
        string.IsNullOrEmpty(text) || size <= 0 ? 0f : Raylib.MeasureTextEx(Font, text, size, size * Spacing).X;

    public void Draw(string text, Vector2 topLeft, float size, Color color)
    {
        if (!string.IsNullOrEmpty(text) && size > 0.5f)
        {
            Raylib.DrawTextEx(Font, text, topLeft, size, size * Spacing, color);
        }
    }

    public void Dispose()
    {
        if (owned)
        {
            Raylib.UnloadFont(Font);
        }
    }

    /// <summary>A font's glyphs and their atlas image, made without a window.</summary>
    internal sealed class Glyphs(string name, GlyphInfo* info, Rectangle* recs, int count, Image atlas)
    {
        public string Name { get; } = name;

        public GlyphInfo* Info { get; } = info;

        public Rectangle* Recs { get; } = recs;

        public int Count { get; } = count;

        public Image Atlas { get; } = atlas;
    }
}
