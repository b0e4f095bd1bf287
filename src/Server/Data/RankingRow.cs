/*
 * Carries one ranked player from the store's query to callers.
 */
namespace Gomoku.Server.Data;

public sealed record RankingRow(int Id, int Score, string Name);
