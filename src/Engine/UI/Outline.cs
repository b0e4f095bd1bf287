namespace Gomoku.Engine.UI;

/// <summary>Draws four copies around the object's text or picture: an outline of <see cref="Shadow.effectColor"/>.</summary>
public sealed class Outline : Shadow
{
    internal override IEnumerable<Vector2> Offsets()
    {
        Vector2 d = effectDistance;
        yield return new Vector2(d.x, d.y);
        yield return new Vector2(-d.x, d.y);
        yield return new Vector2(d.x, -d.y);
        yield return new Vector2(-d.x, -d.y);
    }
}
