namespace Gomoku.Client;

/// <summary>The settings record kept in AllMsgData.json; the member order is the key order of the file.</summary>
public sealed class AllMsgData
{
    public string? VersionKey { get; set; }

    /// <summary>Stamp of the cached ranking list, as the server last sent it.</summary>
    public string? DataMsg { get; set; }

    /// <summary>0 until the home window has been opened once.</summary>
    public int FirstLogin { get; set; }

    public int BgValue { get; set; }

    public int FbxValue { get; set; }

    public int BtnValue { get; set; }

    /// <summary>The user agreement has been accepted.</summary>
    public bool XieYi { get; set; }

    public string? ServerIP { get; set; }

    public int ServerPort { get; set; }
}
