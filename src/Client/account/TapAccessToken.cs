namespace Gomoku.Client;

/// <summary>The platform's proof of a completed login.</summary>
public sealed record TapAccessToken(string Kid, string MacKey)
{
    public override string ToString() => "TapAccessToken { Kid = " + Kid + " }";
}
