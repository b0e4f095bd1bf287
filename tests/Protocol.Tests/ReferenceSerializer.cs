using System.Runtime.Serialization.Formatters.Binary;

namespace Protocol.Tests;

/// <summary>The standard's reference serializer, which every peer of the game must interoperate with.</summary>
internal static class ReferenceSerializer
{
    public static byte[] Serialize(object value)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, value);
        return stream.ToArray();
    }

    public static object Deserialize(byte[] data)
    {
        using var stream = new MemoryStream(data);
        return new BinaryFormatter().Deserialize(stream);
    }
}
