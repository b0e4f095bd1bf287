namespace Gomoku.Engine;

/// <summary>What a back end read from the devices for one frame.</summary>
internal sealed class RawInput
{
    public readonly bool[] Buttons = new bool[3];
    public readonly HashSet<KeyCode> KeysHeld = new();
    public readonly List<KeyCode> KeysRepeated = new();
    public readonly System.Text.StringBuilder Chars = new();

    public Vector2 Pointer { get; set; }

    public Vector2 Scroll { get; set; }

    public void ClearFrameEvents()
    {
        KeysRepeated.Clear();
        Chars.Clear();
        Scroll = Vector2.zero;
    }
}
