namespace Gomoku.Engine;

/// <summary>One line of the log, numbered from the start of the run.</summary>
public sealed record LogLine(int Index, LogType Level, string Text);
