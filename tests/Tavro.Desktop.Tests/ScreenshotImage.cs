using StbImageSharp;

namespace Tavro.Desktop.Tests;

/// <summary>A screenshot of the player, decoded to 8-bit RGB, with the lookups the window tests make.</summary>
public sealed class ScreenshotImage
{
    private readonly ImageResult _image;

    private ScreenshotImage(ImageResult image)
    {
        _image = image;
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    /// <summary>The red, green and blue of one pixel.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = ((y * Width) + x) * 3;
            return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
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

    public static ScreenshotImage Load(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return new ScreenshotImage(ImageResult.FromStream(stream, ColorComponents.RedGreenBlue));
    }
}
