/*
 * Uploads a picture to the GPU the first time it is asked for and hands back the same texture on
 * later calls. The weak table finds a texture by picture instance without keeping that picture
 * alive. The list holds the same textures strongly, because table entries can vanish with their
 * pictures and Dispose still has to unload them.
 */
using System.Runtime.CompilerServices;
using Kelu.Platform.Scene;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Kelu.Platform.Desktop;

/// <summary>One GPU texture per picture, made on first use and kept while the picture lives.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly ConditionalWeakTable<Picture, TextureHolder> textures = new();
    private readonly List<Texture2D> all = [];

    public unsafe Texture2D Get(Picture picture)
    {
        if (textures.TryGetValue(picture, out var held))
        {
            return held.Texture;
        }

        Texture2D texture;
        if (picture.Pixels is { } pixels)
        {
            // Raylib reads through a raw pointer, so the array must stay pinned until the upload
            // returns.
            fixed (byte* data = pixels)
            {
                var image = new Image
                {
                    Data = data,
                    Width = picture.Width,
                    Height = picture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture = Raylib.LoadTextureFromImage(image);
            }
        }
        else if (picture.Path is { } path && File.Exists(path))
        {
            texture = Raylib.LoadTexture(path);
        }
        else
        {
            // The white pixel is cached like a real texture, so this is logged once per picture
            // and a tint shows unchanged.
            Console.Error.WriteLine($"Picture '{picture.Name}' could not be loaded; drawing its colour only.");
            var blank = Raylib.GenImageColor(1, 1, Color.White);
            texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
        }

        // This updates the struct's mipmap count, so it must run before the copies are stored.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        textures.Add(picture, new TextureHolder(texture));
        all.Add(texture);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in all)
        {
            Raylib.UnloadTexture(t);
        }

        all.Clear();
    }

    /// <summary>
    /// The weak table accepts only reference types as values, and Texture2D is a struct.
    /// </summary>
    private sealed record TextureHolder(Texture2D Texture);
}
