using System.Numerics;
using Raylib_cs;

namespace Kelu.Platform.Desktop;

/// <summary>
/// The UI font: a TrueType font found on the machine (DejaVu Sans, Liberation Sans or Noto
/// Sans on Linux, Segoe UI or Arial on Windows, Arial or Verdana on macOS), loaded large with
/// mipmaps so it stays clear at any size; Raylib's own font otherwise.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private const int BaseSize = 96;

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

    public FontSet()
    {
        var path = Candidates.FirstOrDefault(File.Exists);
        if (path is not null)
        {
            // Latin-1 plus a few symbols the game's texts use.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
                .Concat([0x2022, 0x2026, 0x20AC, 0x2013, 0x2014, 0x2190, 0x2192, 0x2713]).ToArray();
            Font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (Font.Texture.Id != 0)
            {
                owned = true;
                var tex = Font.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                Font = Font with { Texture = tex };
                Raylib.SetTextureFilter(Font.Texture, TextureFilter.Trilinear);
                Spacing = 0f;
                Name = Path.GetFileName(path);
                return;
            }
        }

        Font = Raylib.GetFontDefault();
        Spacing = 0.1f;
        Name = "built-in";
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
}
