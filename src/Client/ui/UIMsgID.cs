namespace Gomoku.Client;

/// <summary>Ids of the messages one part of the client can send to an open window.</summary>
public enum UIMsgID
{
    None = 0,
}
