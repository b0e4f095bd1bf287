using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gomoku.Client;

/// <summary>The platform account's public profile.</summary>
public sealed class TapProfile
{
    [JsonPropertyName("name")]
    public string name { get; init; } = string.Empty;

    [JsonPropertyName("avatar")]
    public string avatar { get; init; } = string.Empty;

    [JsonPropertyName("openid")]
    public string openid { get; init; } = string.Empty;

    /// <summary>The identity of the player across every game of this developer.</summary>
    [JsonPropertyName("unionid")]
    public string unionid { get; init; } = string.Empty;

    public string ToJson() => JsonSerializer.Serialize(this);
}
