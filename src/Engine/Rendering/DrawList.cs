namespace Gomoku.Engine.Rendering;

/// <summary>What one draw command paints.</summary>
internal enum DrawKind : byte
{
    /// <summary>A picture region (or, without a texture, a plain rectangle of the colour).</summary>
    Quad,

    /// <summary>One line of text, its pen starting at the destination's top-left corner.</summary>
    Text,
}

/// <summary>Mirroring of a quad's picture.</summary>
[Flags]
internal enum DrawFlip : byte
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
}

/// <summary>
/// One step of a frame's drawing, in canvas pixels with the origin at the top left (y down).
/// A quad takes <see cref="Source"/> (texture pixels, top row first) of <see cref="Texture"/>
/// into <see cref="Dest"/>, tinted by <see cref="Color"/>; a text run draws <see cref="Text"/>
/// at <see cref="Size"/> pixels, its line box's top-left corner at <see cref="Dest"/>. A command
/// with <see cref="Clipped"/> draws only inside <see cref="Clip"/>.
/// </summary>
internal readonly record struct DrawCommand(
    DrawKind Kind,
    Rect Dest,
    Color Color,
    Texture2D? Texture = null,
    int TextureVersion = 0,
    Rect Source = default,
    DrawFlip Flip = DrawFlip.None,
    string? Text = null,
    float Size = 0f,
    bool Clipped = false,
    Rect Clip = default);

/// <summary>A whole frame as draw commands, the same for every back end.</summary>
internal sealed class DrawList
{
    public List<DrawCommand> Commands { get; } = new();

    /// <summary>The canvas background (the main camera's colour).</summary>
    public Color Clear { get; set; } = new(24 / 255f, 24 / 255f, 28 / 255f, 1f);

    /// <summary>The focused input field's caret (canvas, top-left origin), or null when no field takes typing.</summary>
    public Rect? Caret { get; set; }

    public void Reset()
    {
        Commands.Clear();
        Caret = null;
    }

    /// <summary>Whether another list would paint exactly the same picture.</summary>
    public bool SameAs(DrawList other)
    {
        if (other.Clear != Clear || other.Caret != Caret || other.Commands.Count != Commands.Count)
        {
            return false;
        }

        for (int i = 0; i < Commands.Count; i++)
        {
            if (!Commands[i].Equals(other.Commands[i]))
            {
                return false;
            }
        }

        return true;
    }

    public void CopyFrom(DrawList other)
    {
        Commands.Clear();
        Commands.AddRange(other.Commands);
        Clear = other.Clear;
        Caret = other.Caret;
    }
}
