namespace Gomoku.Client;

/// <summary>How the stand-in platform's login pages end.</summary>
public enum TapLoginOutcome
{
    Succeed = 0,
    Cancel = 1,
    Fail = 2,
}
