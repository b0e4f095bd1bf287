namespace Gomoku.Client;

/// <summary>A failure reported by the platform SDK, with its numeric code.</summary>
public sealed class TapException : Exception
{
    /// <summary>The user closed the login pages.</summary>
    public const int LoginCancelled = 80002;

    public TapException(int code, string message)
        : base(message)
    {
        this.code = code;
        this.message = message;
    }

    public int code { get; }

    public string message { get; }
}
