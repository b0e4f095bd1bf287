namespace Client.Tests;

/// <summary>
/// The client's managers are process-wide singletons; every test that touches them joins this
/// collection so that they never run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientWorldCollection
{
    public const string Name = "ClientWorld";
}
