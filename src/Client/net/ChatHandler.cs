using Protocol;

namespace Gomoku.Client;

/// <summary>OpCode 4: no messages of its own (chat lines travel with the fight messages).</summary>
public sealed class ChatHandler : BaseHandler
{
    protected override int OpCode => WireCode.ChatOp;

    public override void OnReceive(int subcode, object? value)
    {
    }
}
