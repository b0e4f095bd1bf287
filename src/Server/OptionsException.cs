namespace Gomoku.Server;

/// <summary>A setting that cannot be used; the message says which and why.</summary>
public sealed class OptionsException(string message) : Exception(message);
