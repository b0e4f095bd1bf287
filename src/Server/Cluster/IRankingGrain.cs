namespace Gomoku.Server.Cluster;

/// <summary>
/// The ranking list of the whole cluster (one grain, key 0), cached by the store's ranking stamp:
/// every node reads it here, so that a ranking read does not reach the store each time. The store
/// stays the record; the grain only keeps the last list it read there.
/// </summary>
public interface IRankingGrain : IGrainWithIntegerKey
{
    /// <summary>
    /// The list and its stamp; read from the store again when a result moved it, and otherwise at
    /// most once every <c>rankingRecheckSeconds</c> only its stamp, to see whether anything else did.
    /// </summary>
    Task<RankingList> Read();

    /// <summary>A result or a rename changed the ranking: the next read takes it from the store.</summary>
    Task Moved();
}

/// <summary>The ranking's rows with the stamp the store gave them.</summary>
[GenerateSerializer]
[Immutable]
[Alias("Gomoku.RankingList")]
public sealed record RankingList([property: Id(0)] string Stamp, [property: Id(1)] RankedPlayer[] Rows);

/// <summary>One row of the ranking.</summary>
[GenerateSerializer]
[Immutable]
[Alias("Gomoku.RankedPlayer")]
public sealed record RankedPlayer([property: Id(0)] int Id, [property: Id(1)] int Score, [property: Id(2)] string Name);
