using Protocol;

namespace Gomoku.Server.Net;

/// <summary>Sending a message by its name.</summary>
internal static class SessionSends
{
    public static void Send(this Session session, WireCode code, object? value = null) => session.Send(new NetMsg(code, value));
}
