namespace Gomoku.Client;

/// <summary>Which way a message crossed the wire.</summary>
public enum NetDirection
{
    In,
    Out,
}
