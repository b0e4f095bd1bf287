namespace Gomoku.Server.Net;

/// <summary>The one kind of value each client message may carry.</summary>
internal enum ValueKind
{
    None,
    Text,
    TextOrNone,
    Int,
    Login,
    Check,
}
