/*
 * Decodes a PNG file into a flat byte array and answers questions about single pixels or
 * rectangles. Load checks the signature, walks the chunks, takes the size and format from IHDR,
 * and joins the IDAT data. It then inflates that data and passes it to Unfilter, which undoes the
 * filter of each row with Paeth as one of the predictors. The private constructor makes Load the
 * way to get an image, and an instance does not change afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tavro.Desktop.Tests;

/// <summary>
/// Just enough of a PNG reader to look at the player's screenshots: 8-bit RGB or RGBA, not interlaced.
/// </summary>
public sealed class PngImage
{
    /// <summary>
    /// Rows from top to bottom without their filter bytes, with _channels bytes for each pixel.
    /// </summary>
    private readonly byte[] _pixels;
    private readonly int _channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The red, green and blue of one pixel.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // With a width of 10 and 4 channels, pixel (2, 1) starts at (10 + 2) x 4 = 48. Alpha
            // is skipped. x must stay below Width, since a larger one lands in a later row.
            int i = (y * Width + x) * _channels;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }
    }

    /// <summary>How many pixels of the rectangle x0..x1 by y0..y1 (ends excluded) match.</summary>
    public int Count(int x0, int x1, int y0, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (match(this[x, y])) count++;
            }
        }

        return count;
    }

    public static PngImage Load(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
        if (!file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (int at = 8; at < file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data.Slice(4));
                // Byte 8 of IHDR is the bit depth and byte 12 the interlace method; Unfilter
                // relies on one byte per channel and rows in plain order.
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNG");
                channels = data[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException($"colour type {data[9]} not read here"),
                };
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks are pieces of one zlib stream, so they are joined before
                // anything is inflated.
                compressed.Write(data);
            }

            // Besides its data a chunk has 4 bytes each of length, type and checksum. An IHDR of
            // 13 bytes at 8 thus leads to the next chunk at 33.
            at += 12 + length;
        }

        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }

        return new PngImage(width, height, channels, Unfilter(inflated.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Each raw row is one filter byte followed by stride data bytes. With 2 RGB pixels the
            // stride is 6, so row 1 has its filter at index 7 and its data from 8.
            byte filter = raw[y * (stride + 1)];
            int source = y * (stride + 1) + 1;
            int row = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // The neighbours to the left, above and above left are read from bytes already
                // restored, so rows and bytes must be handled in rising order. Outside the image
                // they count as 0.
                int a = x >= channels ? pixels[row + x - channels] : 0;
                int b = y > 0 ? pixels[row - stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[row - stride + x - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                pixels[row + x] = (byte)(raw[source + x] + predictor);
            }
        }

        return pixels;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For 50, 60 and 52 that is 58, so b wins with a
    /// distance of 2. Ties go to a, then b; another order would restore wrong bytes.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
