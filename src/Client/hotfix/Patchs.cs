using System.Xml.Serialization;

namespace Gomoku.Client;

/// <summary>One numbered patch list: the files that make up that update.</summary>
public sealed class Patchs
{
    [XmlAttribute]
    public int Version;

    [XmlAttribute]
    public string? Des;

    [XmlElement("Files")]
    public List<Patch>? Files;
}
