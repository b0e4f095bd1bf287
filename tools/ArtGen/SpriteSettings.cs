using System.Globalization;

namespace Gomoku.ArtGen;

/// <summary>
/// The settings file the engine reads beside a picture ("name.sprite.json"): pivot (0..1 from
/// the lower-left corner), pixels per world unit for scene pictures, and the nine-slice border
/// (left, bottom, right, top, in pixels) that lets a picture stretch without bending its corners.
/// </summary>
internal readonly record struct SpriteSettings(float PivotX = 0.5f, float PivotY = 0.5f, float PixelsPerUnit = 100f, float[]? Border = null)
{
    public static SpriteSettings Sliced(float left, float bottom, float right, float top) => new(Border: [left, bottom, right, top]);

    public string ToJson()
    {
        static string F(float v) => v.ToString("0.######", CultureInfo.InvariantCulture);
        string border = Border is null ? "0, 0, 0, 0" : string.Join(", ", Border.Select(F));
        return $"{{\n  \"pivot\": [{F(PivotX)}, {F(PivotY)}],\n  \"pixelsPerUnit\": {F(PixelsPerUnit)},\n  \"border\": [{border}]\n}}\n";
    }
}
