/*
 * Holds one package's name, checksum and size, which XML serialization reads and writes as
 * attributes.
 */
using System.Xml.Serialization;

namespace Gomoku.Client;

/// <summary>The checksum of one package.</summary>
public sealed class ABMD5Base
{
    [XmlAttribute]
    public string? Name { get; set; }

    [XmlAttribute]
    public string? MD5 { get; set; }

    [XmlAttribute]
    public float Size { get; set; }
}
