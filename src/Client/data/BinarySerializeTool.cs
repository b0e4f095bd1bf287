using System.Xml;
using System.Xml.Serialization;
using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>Reads the hot update's XML files into their records.</summary>
public static class BinarySerializeTool
{
    /// <summary>One XML document at <paramref name="xmlPath"/> as an object of <paramref name="type"/>, or null.</summary>
    public static object? XmlDeSerializeforClass(string xmlPath, Type type)
    {
        try
        {
            using var stream = new FileStream(xmlPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(stream, settings);
            return new XmlSerializer(type).Deserialize(reader);
        }
        catch (Exception e)
        {
            Debug.LogError("此xml无法转成二进制: " + xmlPath + "," + e);
            return null;
        }
    }
}
