namespace EndToEnd.Tests;

/// <summary>
/// Test classes that start a cluster of server processes run one after another: on a busy machine
/// several clusters starting at once (every node a silo whose code is compiled as it starts) starve
/// one another, and a node then misses its time to start listening.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ClusterCollection
{
    public const string Name = "cluster";
}
