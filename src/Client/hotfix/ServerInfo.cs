using System.Xml.Serialization;

namespace Gomoku.Client;

/// <summary>The update server's information file: one entry per application version.</summary>
[XmlRoot("ServerInfo")]
public sealed class ServerInfo
{
    [XmlElement("GameVersion")]
    public VersionInfo[]? GameVersion;
}
