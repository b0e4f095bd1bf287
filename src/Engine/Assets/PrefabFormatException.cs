namespace Gomoku.Engine;

/// <summary>A prefab or scene file that is not valid.</summary>
public sealed class PrefabFormatException : Exception
{
    public PrefabFormatException(string message)
        : base(message)
    {
    }

    public PrefabFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
