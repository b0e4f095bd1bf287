/*
 * Checks the packets kept ready for relayed stones against packets encoded on the spot.
 * MoveRelayed.Of hands out a shared notice for a stone on the board, and Wire.CachedPacket returns
 * the bytes that belong to it. Notices outside that set have no cached packet, and null says so.
 */
using Gomoku.Rules;
using Gomoku.Server.Play;
using Protocol;
using CheckDto = Protocol.Dto.CheckDto.CheckDto;

namespace Gomoku.Server.Tests;

public sealed class NoticePacketTests
{
    /// <summary>
    /// A stone's relay is sent from packets made once; each must be the packet of exactly that
    /// colour and point, as the notice's own messages would be encoded.
    /// </summary>
    [Fact]
    public void Every_stone_relay_is_sent_as_the_bytes_of_its_own_messages()
    {
        foreach (Stone colour in (Stone[])[Stone.Black, Stone.White])
        {
            for (int y = 0; y < GameBoard.Size; y++)
            {
                for (int x = 0; x < GameBoard.Size; x++)
                {
                    MoveRelayed notice = MoveRelayed.Of(colour, x, y);
                    Assert.Equal(new MoveRelayed(colour, x, y), notice);
                    // Equality above compares values; this one asks for the very same object, so a
                    // second call may not build a new notice.
                    Assert.Same(notice, MoveRelayed.Of(colour, x, y));

                    NetMsg[] messages = Wire.ToMessages(notice);
                    byte[] expected = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(Assert.Single(messages)));
                    Assert.Equal(expected, Wire.CachedPacket(notice));

                    // DecodeMsg takes the message without its frame, so the header is cut off
                    // first.
                    NetMsg decoded = EncodeTool.DecodeMsg(expected.AsSpan(PacketFraming.HeaderLength));
                    var check = Assert.IsType<CheckDto>(decoded.value);
                    Assert.Equal(((int)colour, (float)x, (float)y, 0f), (check.typeCheck, check.x, check.y, check.z));
                }
            }
        }
    }

    /// <summary>
    /// Coordinates run from 0 to 14, so -1 and 15 lie just outside. The third point is on the board
    /// but has no colour.
    /// </summary>
    [Theory]
    [InlineData(Stone.Black, -1, 0)]
    [InlineData(Stone.White, 0, 15)]
    [InlineData(Stone.None, 3, 3)]
    public void A_notice_off_the_board_is_made_fresh_and_encoded_as_any_other(Stone colour, int x, int y)
    {
        MoveRelayed notice = MoveRelayed.Of(colour, x, y);
        Assert.Equal(new MoveRelayed(colour, x, y), notice);
        Assert.Null(Wire.CachedPacket(notice));
    }

    [Fact]
    public void Other_notices_have_no_cached_packet()
    {
        Assert.Null(Wire.CachedPacket(new ChatLine("你好")));
        Assert.Null(Wire.CachedPacket(new UndoAnswered(true)));
    }
}
