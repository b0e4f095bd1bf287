namespace Protocol;

/// <summary>What the front of a receive buffer holds.</summary>
public enum PacketState
{
    /// <summary>Not yet a whole packet: wait for more bytes.</summary>
    Incomplete,

    /// <summary>A whole packet can be cut.</summary>
    Complete,

    /// <summary>The length field is negative or above <see cref="PacketFraming.MaxMessageLength"/>: the stream can never recover.</summary>
    Corrupt,
}
