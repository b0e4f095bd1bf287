using System.Xml.Serialization;

namespace Gomoku.Client;

/// <summary>One file of a patch list.</summary>
public sealed class Patch
{
    /// <summary>File name with extension, as stored in the download folder.</summary>
    [XmlAttribute]
    public string? Name;

    /// <summary>Download address; its last segment is the file name.</summary>
    [XmlAttribute]
    public string? Url;

    /// <summary>The platforms the file serves ("StandaloneWindows64", "Android", "IOS", or several).</summary>
    [XmlAttribute]
    public string? Platform;

    /// <summary>MD5 of the file as 32 lower-case hexadecimal digits.</summary>
    [XmlAttribute]
    public string? Md5;

    /// <summary>Size in kilobytes.</summary>
    [XmlAttribute]
    public float Size;
}
