using System.Text.Json;

namespace Gomoku.Engine;

/// <summary>The optional "name.sprite.json" beside a picture: pivot, pixels per unit and nine-slice border.</summary>
internal readonly record struct SpriteSettings(Vector2 Pivot, float PixelsPerUnit, Vector4 Border)
{
    public static SpriteSettings Read(string? json)
    {
        var result = new SpriteSettings(new Vector2(0.5f, 0.5f), 100f, Vector4.zero);
        if (string.IsNullOrWhiteSpace(json))
        {
            return result;
        }

        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            if (root.TryGetProperty("pivot", out JsonElement p) && p.GetArrayLength() >= 2)
            {
                result = result with { Pivot = new Vector2(p[0].GetSingle(), p[1].GetSingle()) };
            }

            if (root.TryGetProperty("pixelsPerUnit", out JsonElement ppu))
            {
                result = result with { PixelsPerUnit = ppu.GetSingle() };
            }

            if (root.TryGetProperty("border", out JsonElement b) && b.GetArrayLength() >= 4)
            {
                result = result with { Border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle()) };
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            Debug.LogWarning("A sprite settings file cannot be read: " + ex.Message);
        }

        return result;
    }
}
