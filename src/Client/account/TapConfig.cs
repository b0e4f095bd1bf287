namespace Gomoku.Client;

/// <summary>What the platform SDK is set up with.</summary>
public sealed record TapConfig(string ClientId, string ClientToken, string ServerUrl, TapRegion Region)
{
    // The token is a credential: keep it out of every log line and printed record.
    public override string ToString() => $"TapConfig {{ ClientId = {ClientId}, ServerUrl = {ServerUrl}, Region = {Region} }}";
}
