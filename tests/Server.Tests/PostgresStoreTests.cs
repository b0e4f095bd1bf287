using Gomoku.Server.Data;
using Gomoku.TestSupport.Services;

namespace Gomoku.Server.Tests;

/// <summary>The shared store tests against a real PostgreSQL, one fresh database per test.</summary>
public sealed class PostgresStoreTests : StoreContract
{
    protected override async Task<Func<IGameStore>> NewDatabaseAsync()
    {
        PostgresServer server = await PostgresServer.Shared;
        string connectionString = await server.NewDatabaseAsync();
        return () => new PostgresGameStore(connectionString);
    }
}
