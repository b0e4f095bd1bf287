using StbImageSharp;

namespace Gomoku.Engine.Rendering;

/// <summary>PNG and JPEG files to RGBA pixels (top row first).</summary>
internal static class ImageDecoder
{
    public static (byte[] Rgba, int Width, int Height)? Decode(byte[] file)
    {
        try
        {
            ImageResult image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
            return image.Width > 0 && image.Height > 0 ? (image.Data, image.Width, image.Height) : null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return null;
        }
    }

    /// <summary>Width and height from the file's header; (0, 0) when it is no picture.</summary>
    public static (int Width, int Height) Size(byte[] file)
    {
        try
        {
            using var stream = new MemoryStream(file, writable: false);
            return ImageInfo.FromStream(stream) is { } info ? (info.Width, info.Height) : (0, 0);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or IOException)
        {
            return (0, 0);
        }
    }
}
