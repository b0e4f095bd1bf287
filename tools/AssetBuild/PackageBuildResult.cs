/*
 * Carries the counts and problem lines of one build to the caller.
 */
namespace Gomoku.AssetBuild;

internal sealed record PackageBuildResult(int Built, int UpToDate, int Removed, IReadOnlyList<string> Problems);
