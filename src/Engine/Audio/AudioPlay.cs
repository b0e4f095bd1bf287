namespace Gomoku.Engine;

/// <summary>One recorded start of a sound.</summary>
public sealed record AudioPlay(int Index, string Clip, string Source, bool OneShot, bool Loop, float Volume);
