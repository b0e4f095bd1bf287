namespace Gomoku.Server.Cluster;

/// <summary>The node's silo did not start or could not join its cluster; the server does not run.</summary>
public sealed class SiloStartException(Exception cause)
    : Exception($"the silo did not start: {cause.Message}", cause);
