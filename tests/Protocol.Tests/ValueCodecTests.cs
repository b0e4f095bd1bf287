/*
 * Checks EncodeTool against the platform's BinaryFormatter in both directions, and checks that
 * streams outside the protocol are turned away. Values supplies the accepted cases and is also
 * used by ShapeReaderTests; ForeignStreams supplies the rejected ones. Several of those come from
 * SerializeRenamed, where a binder writes a private test class under a chosen type and library
 * name, so the stream claims to be something it is not. Results are compared as type name plus
 * JSON, and floats by their bits in a separate test.
 */
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text.Json;
using Protocol.Dto;
using Protocol.Dto.AccountDto;
using Protocol.Dto.RankingListDto;
using CheckRecord = Protocol.Dto.CheckDto.CheckDto;
using WinRecord = Protocol.Dto.CheckDto.WinChessDto;

namespace Protocol.Tests;

public sealed class ValueCodecTests
{
    /// <summary>
    /// The records are compared by their public fields, which JSON leaves out by default, and the
    /// NaN in one of the moves can only be written as a named literal.
    /// </summary>
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>Every value kind of the protocol, including lists with spare capacity, shared strings and nulls.</summary>
    public static TheoryData<string, object> Values()
    {
        // Builds one string instance that both users below share. Sharing goes by reference, so
        // the serializer writes the text once and a back reference for the second user.
        var sharedName = new string("棋手".ToCharArray());
        // Five rows in capacity 8 leave three empty slots that are serialized as nulls, and row 3
        // has a null name among named neighbours.
        var rows = new List<RankingUserData>(8);
        for (int i = 0; i < 5; i++)
        {
            rows.Add(new RankingUserData { id = i + 1, scord = 1000 - i, name = i == 3 ? null : "玩家" + i });
        }

        // One user in capacity 300 leaves 299 nulls. That is past the 255 a one-byte run count can
        // hold, so this value exercises the run record with a four-byte count.
        var longCapacity = new List<UserDataDto>(300) { new() { id = 9, userName = "solo" } };
        return new TheoryData<string, object>
        {
            { "text", "你好, world" },
            { "empty text", string.Empty },
            { "room key", 100000 },
            { "negative int", -7 },
            { "true", true },
            { "false", false },
            { "move", new CheckRecord(1, -3.5f, 2.0f, 0f) },
            { "move with odd floats", new CheckRecord(2, float.Epsilon, -0f, float.NaN) },
            { "login", new UserLoginDataDto("player1", "secret") },
            { "login with nulls", new UserLoginDataDto(null, null) },
            { "user", new UserDataDto { id = 3, userGamePH = 100003, userName = "小明", goldOne = 99999999, goldTwo = 2, coinkey = 5, dwScore = 1200 } },
            { "user without name", new UserDataDto { id = 4 } },
            { "two players sharing a name", new UserListDataDto { userDataDtos = new List<UserDataDto> { new() { id = 1, userName = sharedName }, new() { id = 2, userName = sharedName } } } },
            { "no player list", new UserListDataDto { userDataDtos = null } },
            { "empty player list", new UserListDataDto { userDataDtos = new List<UserDataDto>() } },
            { "list with 299 spare slots", new UserListDataDto { userDataDtos = longCapacity } },
            { "result", new WinRecord { winUserID = 1, winGold = -300, rankScord = 25 } },
            { "version", new AllVersionMsg { version = "1.0.3", qqQun = "123456" } },
            { "ranking row", new RankingUserData { id = 1, scord = 10, name = "a" } },
            { "ranking of 5 in capacity 8", new RankUserListDic { rankingUserDatas = rows } },
            { "offline", new UserOfflineDataDto { id = 77 } },
        };
    }

    /// <summary>
    /// Equality of the bytes is the strict check. The two decodes that follow show that each side
    /// also recovers the value from the other's stream.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void OurStreamIsTheReferenceStreamAndBothReadEachOther(string name, object value)
    {
        byte[] reference = ReferenceSerializer.Serialize(value);
        byte[]? ours = EncodeTool.EncodeObj(value);

        Assert.NotNull(ours);
        Assert.True(reference.AsSpan().SequenceEqual(ours), $"{name}: our stream differs from the reference stream");
        Assert.Equal(Describe(value), Describe(ReferenceSerializer.Deserialize(ours)));
        Assert.True(EncodeTool.TryDecodeObj(reference, out object? decoded, out string? error), error);
        Assert.Equal(Describe(value), Describe(decoded!));
    }

    /// <summary>
    /// Bits are compared because float equality treats 0 and -0 as the same and would hide a lost
    /// sign.
    /// </summary>
    [Fact]
    public void MoveFloatsSurviveBitForBit()
    {
        var move = (CheckRecord)EncodeTool.DecodeObj(EncodeTool.EncodeObj(new CheckRecord(1, -3.5f, 2.0f, 0f))!)!;

        Assert.Equal(1, move.typeCheck);
        Assert.Equal(BitConverter.SingleToInt32Bits(-3.5f), BitConverter.SingleToInt32Bits(move.x));
        Assert.Equal(BitConverter.SingleToInt32Bits(2.0f), BitConverter.SingleToInt32Bits(move.y));
        Assert.Equal(BitConverter.SingleToInt32Bits(0f), BitConverter.SingleToInt32Bits(move.z));
    }

    [Fact]
    public void AMoveInAnotherValidLayoutDecodesAlikeAndADamagedOneNot()
    {
        byte[] stream = EncodeTool.EncodeObj(new CheckRecord(2, 4.5f, -1f, 0f))!;
        // The library may carry any id, as long as the class names the same one.
        byte[] renumbered = (byte[])stream.Clone();
        // The header takes 17 bytes and the library record's type byte one more, so the library id
        // starts at offset 18.
        BitConverter.GetBytes(9).CopyTo(renumbered, 18);
        // The class names its library just before its values. Counting from the end: one byte for
        // the end record, 16 for the Int32 and three floats, and four for the id itself. Changing
        // only one of the two ids would leave the class pointing at no library.
        BitConverter.GetBytes(9).CopyTo(renumbered, renumbered.Length - 1 - 16 - 4);
        byte[] renamedMember = (byte[])stream.Clone();
        // The search starts at offset 60, inside the library name, which holds no x, so the first
        // hit is the member's one-letter name. Renaming it leaves all lengths intact, and only the
        // member name is wrong.
        int x = Array.IndexOf(renamedMember, (byte)'x', 60);
        renamedMember[x] = (byte)'q';

        var move = (CheckRecord)EncodeTool.DecodeObj(renumbered)!;
        Assert.Equal((2, 4.5f, -1f, 0f), (move.typeCheck, move.x, move.y, move.z));
        Assert.False(EncodeTool.TryDecodeObj(renamedMember, out _, out _));
        // Dropping the last byte removes the end record. The values are complete by then, yet the
        // stream must still fail.
        Assert.False(EncodeTool.TryDecodeObj(stream[..^1], out _, out _));
    }

    /// <summary>
    /// The serialized array has eight slots and the count says five, so a reader that went by the
    /// array would return three extra null rows.
    /// </summary>
    [Fact]
    public void ListsDecodeToTheirCountNotTheirCapacity()
    {
        var rows = new List<RankingUserData>(8);
        for (int i = 0; i < 5; i++)
        {
            rows.Add(new RankingUserData { id = 10 + i, scord = i, name = "r" + i });
        }

        var decoded = (RankUserListDic)EncodeTool.DecodeObj(ReferenceSerializer.Serialize(new RankUserListDic { rankingUserDatas = rows }))!;

        Assert.Equal(new[] { 10, 11, 12, 13, 14 }, decoded.rankingUserDatas!.Select(r => r.id));
        Assert.Equal(new[] { "r0", "r1", "r2", "r3", "r4" }, decoded.rankingUserDatas!.Select(r => r.name));
    }

    /// <summary>
    /// Looks for the class name and its member name in the raw bytes, so an encoding that merely
    /// round-trips the number would not pass.
    /// </summary>
    [Fact]
    public void RoomKeyTravelsAsTheBoxedIntegerRecord()
    {
        byte[] stream = EncodeTool.EncodeObj(100000)!;

        Assert.True(stream.Length > 4, "a boxed integer is a class record, not four bare bytes");
        // Slices yields each window of the name's length, which makes this a search for a byte
        // sequence inside the stream.
        Assert.Contains("System.Int32"u8.ToArray(), Slices(stream, "System.Int32".Length));
        Assert.Contains("m_value"u8.ToArray(), Slices(stream, "m_value".Length));
        Assert.Equal(100000, EncodeTool.DecodeObj(stream));
    }

    public static TheoryData<string, byte[]> ForeignStreams() => new()
    {
        { "a class of the same name from another library", SerializeRenamed(new Impostor(), "Protocol.Dto.CheckDto.CheckDto", "Cheat, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null") },
        { "an unknown class of the protocol library", SerializeRenamed(new Impostor(), "Protocol.Dto.Shell", "Protocol, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null") },
        { "a boxed long", ReferenceSerializer.Serialize(5L) },
        { "a list of ints", ReferenceSerializer.Serialize(new List<int> { 1, 2 }) },
        { "an array root", ReferenceSerializer.Serialize(new[] { new RankingUserData() }) },
        { "a bare list of users", ReferenceSerializer.Serialize(new List<UserDataDto> { new() }) },
        { "a system class", ReferenceSerializer.Serialize(new Version(1, 2)) },
        { "a foreign object hidden inside a list", SerializeRenamed(new Smuggler(), WireNamesForTest.RankUserListDic, WireNamesForTest.Library) },
        { "empty", Array.Empty<byte>() },
        { "four bare bytes", BitConverter.GetBytes(100000) },
        { "truncated move", EncodeTool.EncodeObj(new CheckRecord(1, 2, 3, 0))![..40] },
        { "no message end", EncodeTool.EncodeObj("abc")![..^1] },
    };

    /// <summary>
    /// The contract for rejected input: false, a null value and a non-empty reason, with no
    /// exception reaching the caller, even for an empty array.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForeignStreams))]
    public void StreamsOutsideTheProtocolDecodeToNothingWithAReason(string name, byte[] stream)
    {
        Assert.False(EncodeTool.TryDecodeObj(stream, out object? value, out string? error), name);
        Assert.Null(value);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void AListWhoseItemsAreOfTheOtherRecordIsRefused()
    {
        // The ranking list's member claims users: the reader must not hand users to the ranking window.
        byte[] stream = SerializeRenamed(new ListHolder(), WireNamesForTest.RankUserListDic, WireNamesForTest.Library);

        Assert.False(EncodeTool.TryDecodeObj(stream, out _, out string? error));
        Assert.NotNull(error);
    }

    /// <summary>
    /// The two entry points report failure differently: EncodeObj returns null, while EncodeMsg
    /// throws when the message's value cannot be encoded. A bare list is refused although the same
    /// list is accepted inside its record.
    /// </summary>
    [Fact]
    public void UnknownValuesCannotBeEncoded()
    {
        Assert.Null(EncodeTool.EncodeObj(DateTime.Now));
        Assert.Null(EncodeTool.EncodeObj(new List<UserDataDto>()));
        Assert.Throws<InvalidDataException>(() => EncodeTool.EncodeMsg(new NetMsg(5, 6, 3.5)));
    }

    /// <summary>
    /// Yields overlapping windows, one per start position: 5 bytes with length 3 give 3 windows.
    /// Input shorter than the length gives none.
    /// </summary>
    private static IEnumerable<byte[]> Slices(byte[] bytes, int length)
    {
        for (int i = 0; i + length <= bytes.Length; i++)
        {
            yield return bytes[i..(i + length)];
        }
    }

    private static string Describe(object value) => value.GetType().FullName + JsonSerializer.Serialize(value, value.GetType(), Fields);

    /// <summary>
    /// Only the root value's own type is renamed; nested objects keep their real names. That is how
    /// a foreign object ends up inside a record with a valid name.
    /// </summary>
    private static byte[] SerializeRenamed(object value, string typeName, string assemblyName)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter { Binder = new RenamingBinder(value.GetType(), typeName, assemblyName) }.Serialize(stream, value);
        return stream.ToArray();
    }

    [Serializable]
    private sealed class Impostor
    {
        /// <summary>
        /// The members match those a move is built from, so a refusal has to come from the class or
        /// library name and not from the fields.
        /// </summary>
        public int typeCheck = 1;
        public float x = 2;
        public float y = 3;
        public float z = 0;
    }

    [Serializable]
    private sealed class Smuggler
    {
        /// <summary>
        /// The field name has to equal the ranking's member name, or the stream would be refused
        /// for that before its contents mattered.
        /// </summary>
        public List<object> rankingUserDatas = new() { new Impostor() };
    }

    [Serializable]
    private sealed class ListHolder
    {
        public List<UserDataDto> rankingUserDatas = new() { new UserDataDto { id = 1 } };
    }

    private static class WireNamesForTest
    {
        public const string RankUserListDic = "Protocol.Dto.RankingListDto.RankUserListDic";
        public const string Library = "Protocol, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    }

    private sealed class RenamingBinder(Type renamed, string typeName, string assemblyName) : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assembly, out string? type)
        {
            // Null for both names tells the formatter to write the type's real ones, so types
            // other than the renamed one pass through unchanged.
            assembly = null;
            type = null;
            if (serializedType == renamed)
            {
                assembly = assemblyName;
                type = typeName;
            }
        }

        /// <summary>
        /// The base class requires this override, but the binder is only used for writing, so
        /// reading through it is an error.
        /// </summary>
        public override Type BindToType(string assemblyName, string typeName) => throw new NotSupportedException();
    }
}
