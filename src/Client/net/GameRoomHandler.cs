using Protocol;

namespace Gomoku.Client;

/// <summary>OpCode 3: no messages of its own.</summary>
public sealed class GameRoomHandler : BaseHandler
{
    protected override int OpCode => WireCode.RoomOp;

    public override void OnReceive(int subcode, object? value)
    {
    }
}
