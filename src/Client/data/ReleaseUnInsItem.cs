using Object = Gomoku.Engine.Object;

namespace Gomoku.Client;

/// <summary>An asset waiting for release during a bulk release.</summary>
public sealed record ReleaseUnInsItem(string abPath, Object? obj);
