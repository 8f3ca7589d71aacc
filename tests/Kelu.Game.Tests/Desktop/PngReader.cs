/*
 * Decodes a PNG file into a flat array of unfiltered bytes, so that tests can ask for the colour
 * of single pixels. Read does all the work up front: it walks the chunks, gathers the compressed
 * image data, inflates it and undoes each row's filter, with Paeth serving filter type 4. An
 * instance is built only from a finished array, which GetPixel then indexes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Kelu.Platform.Scene;

namespace Kelu.Game.Tests.Desktop;

/// <summary>Reads 8-bit RGB or RGBA, non-interlaced PNG files (what the game's screenshots are).</summary>
internal sealed class PngReader
{
    private readonly byte[] pixels;
    private readonly int channels;

    private PngReader(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        this.channels = channels;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public Color GetPixel(int x, int y)
    {
        // Rows lie end to end without padding: in an RGB image 540 wide, pixel (2, 1) starts at
        // (540 + 2) * 3 = 1626.
        var i = ((y * Width) + x) * channels;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], channels == 4 ? pixels[i + 3] : (byte)255);
    }

    public static PngReader Read(string path)
    {
        var data = File.ReadAllBytes(path);
        // Chunks begin after the 8-byte PNG signature.
        var pos = 8;
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0 || (body[9] != 2 && body[9] != 6))
                {
                    throw new InvalidDataException("only 8-bit RGB/RGBA non-interlaced PNG is read here");
                }

                channels = body[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The compressed data may be split over several IDAT chunks that form one zlib
                // stream, so they are joined before inflating.
                idat.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }

            // Length, type and checksum take 4 bytes each, 12 in all, around the body.
            pos += 12 + length;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row carries one leading filter byte, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var output = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                var v = raw[(y * (stride + 1)) + 1 + x];
                // The neighbours (left, above, above left) come from restored output, so rows must
                // run downwards and bytes rightwards; neighbours outside the image count as 0.
                var a = x >= channels ? output[(y * stride) + x - channels] : 0;
                var b = y > 0 ? output[((y - 1) * stride) + x] : 0;
                var c = x >= channels && y > 0 ? output[((y - 1) * stride) + x - channels] : 0;
                output[(y * stride) + x] = filter switch
                {
                    0 => v,
                    1 => (byte)(v + a),
                    2 => (byte)(v + b),
                    3 => (byte)(v + ((a + b) / 2)),
                    4 => (byte)(v + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"bad PNG filter {filter}"),
                };
            }
        }

        return new PngReader(width, height, channels, output);
    }

    private static int Paeth(int a, int b, int c)
    {
        // With a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b wins. Ties
        // must favour a, then b, to match the PNG encoder.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
