namespace Protocol.Dto;

/// <summary>The current client version and the players' group number shown on the home window.</summary>
[Serializable]
public sealed class AllVersionMsg
{
    public string? version;
    public string? qqQun;
}
