using System.Runtime.CompilerServices;

namespace EndToEnd.Tests;

internal static class TestSupportSettings
{
    /// <summary>
    /// The scenarios' server is a separate process that may be busy with a hundred games at once:
    /// their bare connections wait longer for each message than the in-process server tests do.
    /// </summary>
    [ModuleInitializer]
    internal static void Apply() => WireClient.DefaultPatience = TimeSpan.FromSeconds(20);
}
