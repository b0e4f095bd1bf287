namespace Gomoku.Client;

/// <summary>One row of the cached ranking list.</summary>
public sealed class RankData
{
    public int id;
    public int scord;
    public string? name;
}
