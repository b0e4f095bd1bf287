using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>An instance waiting for release during a bulk release.</summary>
public sealed record ReleaseInsItem(string abPath, GameObject? obj);
