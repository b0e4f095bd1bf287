namespace Gomoku.Engine;

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}
