namespace Gomoku.Server.Cluster;

/// <summary>This node's name in the cluster (<c>--node-name</c>, else the machine's name and the process id).</summary>
internal sealed record NodeIdentity(string Name);
