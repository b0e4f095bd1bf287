/*
 * Turns one protocol value into a complete MS-NRBF byte array. Write takes the thread's cached
 * writer, and WriteRoot emits the header and the root record, then drains _pending, to which
 * members, lists and arrays add the objects they refer to, and closes with MessageEnd. Objects,
 * inline strings and the library draw their ids from one counter, so the order of calls decides
 * the numbers in the stream. _ids and _metadataIds hold for one stream and must be cleared before
 * the next. The encoded metadata and length-prefixed names also serve ShapeReader, which compares
 * incoming bytes with them.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Protocol.Dto;
using Protocol.Dto.AccountDto;
using Protocol.Dto.RankingListDto;
using CheckRecord = Protocol.Dto.CheckDto.CheckDto;
using WinRecord = Protocol.Dto.CheckDto.WinChessDto;

namespace Protocol.Codec;

/// <summary>
/// Writes protocol values as MS-NRBF streams, laid out the way the reference serializer lays
/// them out: nested objects are written as member references and follow in the order they were
/// first met, strings are written inline once and referenced afterwards, and a class's metadata
/// is written once and reused by id.
/// </summary>
internal sealed class NrbfValueWriter
{
    // Binary type and primitive type codes of the member type information.
    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypeString = 1;
    /// <summary>
    /// Followed by a class name only, whereas BinaryTypeClass needs a name and a library id.
    /// </summary>
    private const byte BinaryTypeSystemClass = 3;
    private const byte BinaryTypeClass = 4;
    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveInt32 = 8;
    private const byte PrimitiveSingle = 11;

    /// <summary>
    /// Static initializers run in textual order, so both list names must stand above the metadata
    /// arrays built from them.
    /// </summary>
    private static readonly string UserDataListName = WireNames.ListOf(WireNames.UserDataDto);
    private static readonly string RankingListName = WireNames.ListOf(WireNames.RankingUserData);

    // The constant parts of the stream, encoded once: the header with root id 1, the library's
    // name, and each class's metadata after its object id up to its library id.
    private static readonly byte[] Header = [(byte)RecordType.SerializedStreamHeader, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] LibraryName = LengthPrefixed(WireNames.LibraryFullName);
    /// <summary>
    /// Each list metadata array is also the key of its class in _metadataIds, compared by
    /// reference, so it has to stay one shared instance.
    /// </summary>
    private static readonly byte[] UserDataListMetadata = EncodeListMetadata(UserDataListName, WireNames.UserDataDto);
    private static readonly byte[] RankingListMetadata = EncodeListMetadata(RankingListName, WireNames.RankingUserData);
    /// <summary>
    /// An array record names its element class without the "[]" that the list metadata appends.
    /// </summary>
    private static readonly byte[] UserDataElementName = LengthPrefixed(WireNames.UserDataDto);
    private static readonly byte[] RankingElementName = LengthPrefixed(WireNames.RankingUserData);

    /// <summary>
    /// Null while a write is under way on the thread.
    /// </summary>
    [ThreadStatic]
    private static NrbfValueWriter? t_cached;

    /// <summary>
    /// Compared by reference, so two equal strings in separate instances each get an id and are
    /// each written inline.
    /// </summary>
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Ids are given out on entry to the queue, so a reference can be written before the record it
    /// points to.
    /// </summary>
    private readonly Queue<(object Value, int Id)> _pending = new();
    // Object id of the first record of each class, whose metadata later records of the class reuse.
    private readonly Dictionary<object, int> _metadataIds = new(ReferenceEqualityComparer.Instance);
    private byte[] _buffer = new byte[512];
    private int _length;
    private int _nextId = 1;
    /// <summary>
    /// 0 until the library record is written; ids start at 1, so 0 cannot be a real one.
    /// </summary>
    private int _libraryId;

    public static byte[] Write(object value)
    {
        ArgumentNullException.ThrowIfNull(value);

        // One writer per thread, reset for every stream: encoding allocates only its result.
        NrbfValueWriter writer = t_cached ?? new NrbfValueWriter();
        // With the slot empty, a nested call on this thread would make its own writer instead of
        // sharing this one.
        t_cached = null;
        try
        {
            return writer.WriteRoot(value);
        }
        finally
        {
            // Runs after an exception too, so a half-written stream leaves no bytes, ids or queued
            // objects for the next one.
            writer.Reset();
            t_cached = writer;
        }
    }

    private void Reset()
    {
        if (_ids.Count > 0)
        {
            _ids.Clear();
        }

        if (_metadataIds.Count > 0)
        {
            _metadataIds.Clear();
        }

        // Holds entries only if the last write threw, since WriteRoot otherwise drains it.
        _pending.Clear();
        _length = 0;
        _nextId = 1;
        _libraryId = 0;
        // A buffer of exactly 65,536 bytes is kept; one of 131,072 is replaced.
        if (_buffer.Length > 64 * 1024)
        {
            // Do not keep the buffer of one huge value alive for the life of the thread.
            _buffer = new byte[512];
        }
    }

    private byte[] WriteRoot(object root)
    {
        // Drawn before the library or a member can take a number, so the root gets 1, the id fixed
        // in Header.
        int rootId = NewId(root);
        WriteBytes(Header);

        switch (root)
        {
            case string text:
                WriteByte((byte)RecordType.BinaryObjectString);
                WriteInt32(rootId);
                WriteLengthPrefixedString(text);
                break;
            case int number:
                WriteBoxedHeader(rootId, WireNames.Int32, PrimitiveInt32);
                WriteInt32(number);
                break;
            case bool flag:
                WriteBoxedHeader(rootId, WireNames.Boolean, PrimitiveBoolean);
                WriteByte(flag ? (byte)1 : (byte)0);
                break;
            default:
                // Tested before WriteObject, so a bare list is refused as a root although
                // WriteObject can write one that a member leads to.
                if (LayoutOf(root) is null)
                {
                    throw new NotSupportedException($"{root.GetType().FullName} is not a value of the game protocol");
                }

                WriteObject(root, rootId);
                break;
        }

        // WriteObject may queue more objects while this runs. A RankUserListDic with two rows and
        // two distinct names takes id 1, the library 2, the list 3, its array 4, the rows 5 and 6,
        // and the names 7 and 8.
        while (_pending.TryDequeue(out var next))
        {
            WriteObject(next.Value, next.Id);
        }

        WriteByte((byte)RecordType.MessageEnd);
        // Copied out because the buffer is used again for the next stream.
        return _buffer.AsSpan(0, _length).ToArray();
    }

    private static RecordLayout? LayoutOf(object value) => value switch
    {
        CheckRecord => RecordLayout.CheckDto,
        UserLoginDataDto => RecordLayout.UserLoginDataDto,
        UserDataDto => RecordLayout.UserDataDto,
        UserListDataDto => RecordLayout.UserListDataDto,
        WinRecord => RecordLayout.WinChessDto,
        AllVersionMsg => RecordLayout.AllVersionMsg,
        RankingUserData => RecordLayout.RankingUserData,
        RankUserListDic => RecordLayout.RankUserListDic,
        UserOfflineDataDto => RecordLayout.UserOfflineDataDto,
        _ => null,
    };

    /// <summary>
    /// Lists and their arrays have no RecordLayout, so they branch off first; the other values get
    /// a class header and then their members.
    /// </summary>
    private void WriteObject(object value, int id)
    {
        switch (value)
        {
            case List<UserDataDto> users:
                WriteList(id, users, UserDataListMetadata, ListAccess<UserDataDto>.Version(users));
                return;
            case List<RankingUserData> rows:
                WriteList(id, rows, RankingListMetadata, ListAccess<RankingUserData>.Version(rows));
                return;
            case ArraySegmentOf<UserDataDto> users:
                WriteArray(id, users.Items, users.Length, UserDataElementName);
                return;
            case ArraySegmentOf<RankingUserData> rows:
                WriteArray(id, rows.Items, rows.Length, RankingElementName);
                return;
        }

        RecordLayout layout = LayoutOf(value) ?? throw new NotSupportedException($"{value.GetType().FullName} is not a value of the game protocol");
        WriteClassHeader(id, layout);
        // The member values carry no names or types of their own, so each case must write them in
        // the order and width that its RecordLayout declares. A change on one side alone would
        // shift the bytes that follow for a reader.
        switch (value)
        {
            case CheckRecord move:
                WriteInt32(move.typeCheck);
                WriteSingle(move.x);
                WriteSingle(move.y);
                WriteSingle(move.z);
                break;
            case UserLoginDataDto login:
                WriteStringMember(login.account);
                WriteStringMember(login.password);
                break;
            case UserDataDto user:
                WriteInt32(user.id);
                WriteInt32(user.userGamePH);
                WriteStringMember(user.userName);
                WriteInt32(user.goldOne);
                WriteInt32(user.goldTwo);
                WriteInt32(user.coinkey);
                WriteInt32(user.dwScore);
                break;
            case UserListDataDto players:
                // Only a reference goes here; the list follows later as a record of its own.
                WriteObjectMember(players.userDataDtos);
                break;
            case WinRecord result:
                WriteInt32(result.winUserID);
                WriteInt32(result.winGold);
                WriteInt32(result.rankScord);
                break;
            case AllVersionMsg version:
                WriteStringMember(version.version);
                WriteStringMember(version.qqQun);
                break;
            case RankingUserData row:
                WriteInt32(row.id);
                WriteInt32(row.scord);
                WriteStringMember(row.name);
                break;
            case RankUserListDic ranking:
                WriteObjectMember(ranking.rankingUserDatas);
                break;
            case UserOfflineDataDto offline:
                WriteInt32(offline.id);
                break;
        }
    }

    /// <summary>
    /// A boxed value is a system class with one primitive member, so it needs no library record.
    /// The caller must write the value straight after, in the width of primitiveType: four bytes
    /// for an int, one for a bool.
    /// </summary>
    private void WriteBoxedHeader(int id, string typeName, byte primitiveType)
    {
        WriteByte((byte)RecordType.SystemClassWithMembersAndTypes);
        WriteInt32(id);
        WriteLengthPrefixedString(typeName);
        WriteInt32(1);
        WriteLengthPrefixedString(WireNames.BoxedValueMember);
        WriteByte(BinaryTypePrimitive);
        WriteByte(primitiveType);
    }

    private void WriteClassHeader(int id, RecordLayout layout)
    {
        // Must come before the record type byte, because it may write a whole library record,
        // which would otherwise land inside this one.
        int libraryId = EnsureLibrary();
        // The layouts are shared static instances, so comparing by reference finds the class. A
        // second record of it costs nine bytes before its members: the type byte, its own id and
        // the id of the first.
        if (_metadataIds.TryGetValue(layout, out int metadataId))
        {
            WriteByte((byte)RecordType.ClassWithId);
            WriteInt32(id);
            WriteInt32(metadataId);
            return;
        }

        _metadataIds.Add(layout, id);
        WriteByte((byte)RecordType.ClassWithMembersAndTypes);
        WriteInt32(id);
        WriteBytes(MetadataOf(layout));
        WriteInt32(libraryId);
    }

    /// <summary>The metadata of <paramref name="layout"/> as written after a class record's id, without the library id.</summary>
    internal static byte[] MetadataOf(RecordLayout layout) => layout.Metadata ??= EncodeMetadata(layout);

    /// <summary>A list's metadata as written after its record id, up to the library id of its items' class.</summary>
    internal static byte[] ListMetadataOf(string listName, string elementName) => EncodeListMetadata(listName, elementName);

    /// <summary>A class record's name, member names, member types and their extra information.</summary>
    private static byte[] EncodeMetadata(RecordLayout layout)
    {
        var bytes = new List<byte>();
        bytes.AddRange(LengthPrefixed(layout.TypeName));
        bytes.AddRange(BitConverter.GetBytes(layout.MemberNames.Length));
        foreach (string name in layout.MemberNames)
        {
            bytes.AddRange(LengthPrefixed(name));
        }

        // The format wants the binary types of the whole class first and their extra information
        // after them, hence two loops. RankingUserData (Int32, Int32, String) gives 0, 0, 1 and
        // then 8, 8, as a string has nothing to add.
        foreach (MemberKind kind in layout.Kinds)
        {
            bytes.Add(kind switch
            {
                MemberKind.Int32 or MemberKind.Single => BinaryTypePrimitive,
                MemberKind.String => BinaryTypeString,
                _ => BinaryTypeSystemClass,
            });
        }

        foreach (MemberKind kind in layout.Kinds)
        {
            switch (kind)
            {
                case MemberKind.Int32:
                    bytes.Add(PrimitiveInt32);
                    break;
                case MemberKind.Single:
                    bytes.Add(PrimitiveSingle);
                    break;
                case MemberKind.UserDataList:
                    bytes.AddRange(LengthPrefixed(UserDataListName));
                    break;
                case MemberKind.RankingList:
                    bytes.AddRange(LengthPrefixed(RankingListName));
                    break;
            }
        }

        return [.. bytes];
    }

    /// <summary>A list's metadata up to the library id of its items' array type.</summary>
    private static byte[] EncodeListMetadata(string listName, string elementName)
    {
        var bytes = new List<byte>();
        bytes.AddRange(LengthPrefixed(listName));
        bytes.AddRange(BitConverter.GetBytes(3));
        bytes.AddRange(LengthPrefixed(WireNames.ListItems));
        bytes.AddRange(LengthPrefixed(WireNames.ListSize));
        bytes.AddRange(LengthPrefixed(WireNames.ListVersion));
        bytes.AddRange([BinaryTypeClass, BinaryTypePrimitive, BinaryTypePrimitive]);
        // The library id that completes this type differs between streams, so the constant part
        // stops here; WriteList appends the id and the primitive codes of the size and the
        // version.
        bytes.AddRange(LengthPrefixed(elementName + "[]"));
        return [.. bytes];
    }

    /// <summary>A length-prefixed string as it stands in a stream.</summary>
    internal static byte[] LengthPrefixed(string text)
    {
        // A writer of its own leaves the thread's cached one and its state untouched.
        var writer = new NrbfValueWriter();
        writer.WriteLengthPrefixedString(text);
        return writer._buffer.AsSpan(0, writer._length).ToArray();
    }

    private void WriteList<T>(int id, List<T> list, byte[] metadata, int version)
        where T : class
    {
        int libraryId = EnsureLibrary();
        if (_metadataIds.TryGetValue(metadata, out int metadataId))
        {
            WriteByte((byte)RecordType.ClassWithId);
            WriteInt32(id);
            WriteInt32(metadataId);
        }
        else
        {
            _metadataIds.Add(metadata, id);
            WriteByte((byte)RecordType.SystemClassWithMembersAndTypes);
            WriteInt32(id);
            WriteBytes(metadata);
            // Completes the items' type information; the two codes after it describe the size and
            // the version.
            WriteInt32(libraryId);
            WriteByte(PrimitiveInt32);
            WriteByte(PrimitiveInt32);
        }

        // The list's backing array travels with its capacity; the slots past the count are null.
        var items = new ArraySegmentOf<T>(list, list.Capacity);
        WriteByte((byte)RecordType.MemberReference);
        // The wrapper was made just now, so it cannot have been met before and needs no lookup.
        WriteInt32(Schedule(items));
        // Tells a reader how many of the array's slots are in use.
        WriteInt32(list.Count);
        WriteInt32(version);
    }

    private void WriteArray<T>(int id, List<T> items, int length, byte[] elementName)
        where T : class
    {
        int libraryId = EnsureLibrary();
        WriteByte((byte)RecordType.BinaryArray);
        WriteInt32(id);
        WriteByte(0); // single-dimensional
        WriteInt32(1);
        WriteInt32(length);
        WriteByte(BinaryTypeClass);
        WriteBytes(elementName);
        WriteInt32(libraryId);

        // Counts a run of nulls until a reference or the end writes it out as one record. Items A,
        // null, B in a list of capacity 4 give a reference, one null, a reference, one null.
        int nulls = 0;
        for (int i = 0; i < length; i++)
        {
            // Slots from Count up to the capacity are not read from the list, whose indexer would
            // throw there.
            T? item = i < items.Count ? items[i] : null;
            if (item is null)
            {
                nulls++;
                continue;
            }

            WriteNulls(nulls);
            nulls = 0;
            WriteByte((byte)RecordType.MemberReference);
            // A row that stands in the list twice is referenced twice under one id and written
            // once.
            WriteInt32(IdOrSchedule(item));
        }

        WriteNulls(nulls);
    }

    /// <summary>
    /// Picks the shortest record for a run: nothing for 0, one byte for 1, two bytes for 2 to 255,
    /// five bytes from 256 on. The count must not be negative.
    /// </summary>
    private void WriteNulls(int count)
    {
        switch (count)
        {
            case 0:
                return;
            case 1:
                WriteByte((byte)RecordType.ObjectNull);
                return;
            case < 256:
                WriteByte((byte)RecordType.ObjectNullMultiple256);
                WriteByte((byte)count);
                return;
            default:
                WriteByte((byte)RecordType.ObjectNullMultiple);
                WriteInt32(count);
                return;
        }
    }

    private void WriteStringMember(string? text)
    {
        if (text is null)
        {
            WriteByte((byte)RecordType.ObjectNull);
        }
        else
        {
            // One lookup both finds and adds the entry. The ref is valid only while _ids is not
            // changed, so nothing may add to it before the new id is stored.
            ref int id = ref CollectionsMarshal.GetValueRefOrAddDefault(_ids, text, out bool seen);
            if (seen)
            {
                WriteByte((byte)RecordType.MemberReference);
                WriteInt32(id);
                return;
            }

            id = _nextId++;
            WriteByte((byte)RecordType.BinaryObjectString);
            WriteInt32(id);
            WriteLengthPrefixedString(text);
        }
    }

    private void WriteObjectMember(object? value)
    {
        if (value is null)
        {
            WriteByte((byte)RecordType.ObjectNull);
            return;
        }

        // Objects are referenced even on first meeting, unlike strings, which stand inline.
        WriteByte((byte)RecordType.MemberReference);
        WriteInt32(IdOrSchedule(value));
    }

    /// <summary>The id of an object met before, or a new id for an object written after the current one.</summary>
    private int IdOrSchedule(object value)
    {
        ref int id = ref CollectionsMarshal.GetValueRefOrAddDefault(_ids, value, out bool seen);
        if (!seen)
        {
            id = _nextId++;
            // The tuple holds a copy of the id, so the queue does not depend on the ref into _ids.
            _pending.Enqueue((value, id));
        }

        return id;
    }

    private int Schedule(object value)
    {
        int id = NewId(value);
        _pending.Enqueue((value, id));
        return id;
    }

    private int NewId(object value)
    {
        int id = _nextId++;
        _ids[value] = id;
        return id;
    }

    private int EnsureLibrary()
    {
        // The first class or list record triggers this; a string, int or bool root produces a
        // stream without a library.
        if (_libraryId == 0)
        {
            _libraryId = _nextId++;
            WriteByte((byte)RecordType.BinaryLibrary);
            WriteInt32(_libraryId);
            WriteBytes(LibraryName);
        }

        return _libraryId;
    }

    private void WriteLengthPrefixedString(string text)
    {
        int byteCount = Encoding.UTF8.GetByteCount(text);
        // A 32-bit length takes at most five bytes at seven bits each; reserving them with the
        // text lets the code below write without further checks.
        EnsureCapacity(5 + byteCount);
        uint remaining = (uint)byteCount;
        // Low seven bits first, with the high bit set while more follow: 300 becomes AC 02.
        while (remaining >= 0x80)
        {
            _buffer[_length++] = (byte)(remaining | 0x80);
            remaining >>= 7;
        }

        _buffer[_length++] = (byte)remaining;
        _length += Encoding.UTF8.GetBytes(text, _buffer.AsSpan(_length));
    }

    private void WriteBytes(byte[] bytes)
    {
        EnsureCapacity(bytes.Length);
        bytes.CopyTo(_buffer, _length);
        _length += bytes.Length;
    }

    private void WriteByte(byte value)
    {
        EnsureCapacity(1);
        _buffer[_length++] = value;
    }

    private void WriteInt32(int value)
    {
        EnsureCapacity(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    private void WriteSingle(float value)
    {
        EnsureCapacity(4);
        // Writes the raw IEEE bits, which ShapeReader reads as an int and turns back into a float.
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    private void EnsureCapacity(int extra)
    {
        if (_length + extra <= _buffer.Length)
        {
            return;
        }

        // Doubles, or takes the exact need if that is more: 500 bytes used of 512 and 2,000 to add
        // give 2,500, not 1,024.
        byte[] larger = new byte[Math.Max(_buffer.Length * 2, _length + extra)];
        _buffer.AsSpan(0, _length).CopyTo(larger);
        _buffer = larger;
    }

    /// <summary>Stands for a list's backing array, which the stream carries as an object of its own.</summary>
    private sealed record ArraySegmentOf<T>(List<T> Items, int Length);

    /// <summary>
    /// The type parameter sits on the class because the accessor must match the generic parameter
    /// of List&lt;T&gt; itself.
    /// </summary>
    private static class ListAccess<T>
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
        public static extern ref int VersionField(List<T> list);

        /// <summary>
        /// The list's private modification counter goes into the stream, so lists with equal items
        /// can encode differently if they were built by different steps. A runtime whose
        /// List&lt;T&gt; lacks the field makes the call throw MissingFieldException.
        /// </summary>
        public static int Version(List<T> list) => VersionField(list);
    }
}
