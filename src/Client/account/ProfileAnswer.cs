using System.Text.Json;
using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>The JSON of 2/9 (docs/server.md): the own place, record and latest games.</summary>
public sealed class ProfileAnswer
{
    public int place { get; set; }

    public int wins { get; set; }

    public int losses { get; set; }

    public int draws { get; set; }

    public List<Game>? recent { get; set; }

    /// <summary>The answer in <paramref name="json"/>, or null (with a warning line) for a text that is none.</summary>
    public static ProfileAnswer? Read(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<ProfileAnswer>(json);
        }
        catch (JsonException e)
        {
            Debug.LogWarning("战绩数据无法读取:" + e.Message);
            return null;
        }
    }

    /// <summary>One of the latest games.</summary>
    public sealed class Game
    {
        public string? at { get; set; }

        public string? opponent { get; set; }

        public bool computer { get; set; }

        public int result { get; set; }

        public bool black { get; set; }

        public int moves { get; set; }
    }
}
