using System.Xml.Serialization;

namespace Gomoku.Client;

/// <summary>The patch lists published for one application version; the last one is in use.</summary>
public sealed class VersionInfo
{
    [XmlAttribute]
    public string? Version;

    [XmlElement("Patchs")]
    public Patchs[]? Patchs;
}
