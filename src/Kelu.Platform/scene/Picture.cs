namespace Kelu.Platform.Scene;

/// <summary>
/// A picture for images and mesh looks: either pixels made in code (RGBA, 8 bits a channel,
/// rows from the top) or a file the desktop host loads. The host keeps one texture per picture.
/// </summary>
public sealed class Picture
{
    private Picture(string name, int width, int height, byte[]? pixels, string? path)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        Path = path;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, Width × Height × 4, or null for a picture loaded from a file.</summary>
    public byte[]? Pixels { get; }

    /// <summary>The file to load, or null for a picture made in code.</summary>
    public string? Path { get; }

    /// <summary>Makes a picture by computing each pixel (x from the left, y from the top).</summary>
    public static Picture FromPixels(string name, int width, int height, Func<int, int, Color> pixel)
    {
        ArgumentNullException.ThrowIfNull(pixel);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var data = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                var i = ((y * width) + x) * 4;
                data[i] = ToByte(c.R);
                data[i + 1] = ToByte(c.G);
                data[i + 2] = ToByte(c.B);
                data[i + 3] = ToByte(c.A);
            }
        }

        return new Picture(name, width, height, data, null);
    }

    /// <summary>A picture from an image file (PNG); the size is known once the host has loaded it.</summary>
    public static Picture FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Picture(System.IO.Path.GetFileName(path), 0, 0, null, path);
    }

    public Color GetPixel(int x, int y)
    {
        if (Pixels is null)
        {
            throw new InvalidOperationException($"Picture '{Name}' has no pixels in memory.");
        }

        var i = ((y * Width) + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => Name;
}
