/*
 * Turns a byte stream into one protocol value, trying CanonicalForms first, then ShapeReader, then
 * ReadGeneral over the NRBF decoder. ReadGeneral passes every decoded record through CheckAllowed
 * before it builds the root, with ReadRootClass for class records and ReadList for their list
 * members. Checking and building both rest on IsProtocolRecord, which matches library and type
 * name against RecordLayout and remembers its last answer per thread. A stream that is refused
 * ends in an exception, not in null or a partial value.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using Protocol.Dto;
using Protocol.Dto.AccountDto;
using Protocol.Dto.RankingListDto;
using CheckRecord = Protocol.Dto.CheckDto.CheckDto;
using WinRecord = Protocol.Dto.CheckDto.WinChessDto;

namespace Protocol.Codec;

/// <summary>
/// Reads protocol values from MS-NRBF streams with the safe decoder, and builds only the classes
/// of the protocol: every class record in the stream must be one of them, whatever the root is.
/// </summary>
internal static class NrbfValueReader
{
    /// <summary>More rows than any list of the game carries; guards against streams that declare huge arrays of nulls.</summary>
    public const int MaxListLength = 1 << 16;

    /// <summary>
    /// The last name looked up and, below, its layout. They are a pair and must be written
    /// together; being per thread, they need no lock.
    /// </summary>
    [ThreadStatic]
    private static TypeName? t_lastName;

    [ThreadStatic]
    private static RecordLayout? t_lastLayout;

    /// <summary>
    /// Bounds how complex a type name in the stream may be; the decoder throws on one that needs
    /// more nodes.
    /// </summary>
    private static readonly PayloadOptions Options = new()
    {
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 8 },
    };

    public static object Read(byte[] data, int offset, int count) => Read(data.AsSpan(offset, count), data, offset);

    /// <summary>
    /// Reads a value straight from <paramref name="data"/>; only the general reader needs it in an
    /// array, <paramref name="array"/> when the data stands there at <paramref name="offset"/>, else a copy.
    /// </summary>
    public static object Read(ReadOnlySpan<byte> data, byte[]? array, int offset)
    {
        if (data.IsEmpty)
        {
            throw new SerializationException("the value is empty");
        }

        // True comes only with a non-null value, which the ! below relies on.
        if (CanonicalForms.TryRead(data, out object? canonical))
        {
            return canonical!;
        }

        // Refused is final and must not be retried by the general reader; an outcome that is
        // neither Read nor Refused falls through to it.
        switch (ShapeReader.TryRead(data, out object? shaped, out string? refusal))
        {
            case ShapeOutcome.Read:
                return shaped!;
            case ShapeOutcome.Refused:
                throw new SerializationException(refusal);
        }

        // The offset counts within the array, so it applies only there; a copy of the span starts
        // at 0.
        return array is null ? ReadGeneral(data.ToArray(), 0, data.Length) : ReadGeneral(array, offset, data.Length);
    }

    /// <summary>The general reader alone: every stream the fast readers do not know goes here.</summary>
    internal static object ReadGeneral(byte[] data, int offset, int count)
    {
        // Checked again because this method can be called without Read.
        if (count == 0)
        {
            throw new SerializationException("the value is empty");
        }

        // A memory stream over the array is the decoder's fast path for reading primitives.
        using var stream = new MemoryStream(data, offset, count, writable: false);
        SerializationRecord root = NrbfDecoder.Decode(stream, out IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records, Options, leaveOpen: true);

        // Looks at all records before building anything, since a foreign class may sit in a member
        // or array slot that the readers below never visit.
        foreach (SerializationRecord record in records.Values)
        {
            CheckAllowed(record);
        }

        // Narrower than CheckAllowed: a float, a list or an array is accepted inside a value but
        // not as the root.
        return root switch
        {
            PrimitiveTypeRecord<string> text => text.Value,
            PrimitiveTypeRecord<int> number => number.Value,
            PrimitiveTypeRecord<bool> flag => flag.Value,
            ClassRecord record => ReadRootClass(record),
            _ => throw new SerializationException($"a root of type {root.TypeName.FullName} is not a value of the game protocol"),
        };
    }

    private static void CheckAllowed(SerializationRecord record)
    {
        switch (record)
        {
            case PrimitiveTypeRecord<string>:
            case PrimitiveTypeRecord<int>:
            case PrimitiveTypeRecord<bool>:
            case PrimitiveTypeRecord<float>:
                return;
            // Holds only the name of a library; the types that refer to it are judged by their own
            // records.
            case { RecordType: SerializationRecordType.BinaryLibrary }:
                return;
            // A boxed number or boolean can also arrive as a class record, hence the third test.
            case ClassRecord classRecord when IsProtocolRecord(classRecord.TypeName, out _) || ListElementOf(classRecord.TypeName) is not null || IsBoxed(classRecord):
                return;
            // The array that holds a list's items.
            case SZArrayRecord<SerializationRecord> array when IsProtocolRecord(array.TypeName.GetElementType(), out _):
                return;
        }

        throw new SerializationException($"the stream holds a {record.TypeName.AssemblyQualifiedName} record, which is not a type of the game protocol");
    }

    private static object ReadRootClass(ClassRecord record)
    {
        if (IsBoxed(record))
        {
            return record.TypeName.FullName == WireNames.Int32 ? record.GetInt32(WireNames.BoxedValueMember) : record.GetBoolean(WireNames.BoxedValueMember);
        }

        if (!IsProtocolRecord(record.TypeName, out RecordLayout? layout))
        {
            throw new SerializationException($"a root of type {record.TypeName.FullName} is not a value of the game protocol");
        }

        // A member that is missing or of another type makes its getter throw: a decode failure.
        return layout.TypeName switch
        {
            WireNames.CheckDto => new CheckRecord(record.GetInt32("typeCheck"), record.GetSingle("x"), record.GetSingle("y"), record.GetSingle("z")),
            WireNames.UserLoginDataDto => new UserLoginDataDto(record.GetString("account"), record.GetString("password")),
            WireNames.UserDataDto => ReadUser(record),
            WireNames.UserListDataDto => new UserListDataDto { userDataDtos = ReadList(record.GetClassRecord("userDataDtos"), WireNames.UserDataDto, ReadUser) },
            WireNames.WinChessDto => new WinRecord { winUserID = record.GetInt32("winUserID"), winGold = record.GetInt32("winGold"), rankScord = record.GetInt32("rankScord") },
            WireNames.AllVersionMsg => new AllVersionMsg { version = record.GetString("version"), qqQun = record.GetString("qqQun") },
            WireNames.RankingUserData => ReadRankingRow(record),
            WireNames.RankUserListDic => new RankUserListDic { rankingUserDatas = ReadList(record.GetClassRecord("rankingUserDatas"), WireNames.RankingUserData, ReadRankingRow) },
            WireNames.UserOfflineDataDto => new UserOfflineDataDto { id = record.GetInt32("id") },
            _ => throw new SerializationException($"{layout.TypeName} has no reader"),
        };
    }

    private static UserDataDto ReadUser(ClassRecord record)
    {
        return new UserDataDto
        {
            id = record.GetInt32("id"),
            userGamePH = record.GetInt32("userGamePH"),
            userName = record.GetString("userName"),
            goldOne = record.GetInt32("goldOne"),
            goldTwo = record.GetInt32("goldTwo"),
            coinkey = record.GetInt32("coinkey"),
            dwScore = record.GetInt32("dwScore"),
        };
    }

    /// <summary>
    /// Members are looked up by their names in the stream, so odd spellings such as scord must stay
    /// as they are.
    /// </summary>
    private static RankingUserData ReadRankingRow(ClassRecord record)
    {
        return new RankingUserData
        {
            id = record.GetInt32("id"),
            scord = record.GetInt32("scord"),
            name = record.GetString("name"),
        };
    }

    private static List<T>? ReadList<T>(ClassRecord? list, string elementTypeName, Func<ClassRecord, T> readElement)
    {
        // A null member stays null, distinct from an empty list.
        if (list is null)
        {
            return null;
        }

        // CheckAllowed lets both kinds of list through anywhere; this ties the member to its own,
        // so ranking rows can't fill userDataDtos.
        if (ListElementOf(list.TypeName) != elementTypeName)
        {
            throw new SerializationException($"a member that holds a list of {elementTypeName} is a {list.TypeName.FullName}");
        }

        if (!list.HasMember(WireNames.ListItems) || !list.HasMember(WireNames.ListSize))
        {
            throw new SerializationException("a list lacks its items or its size");
        }

        int size = list.GetInt32(WireNames.ListSize);
        // An items member that is null or another kind of array is accepted only when the list
        // declares a size of 0.
        if (list.GetArrayRecord(WireNames.ListItems) is not SZArrayRecord<SerializationRecord> items)
        {
            if (size == 0)
            {
                return new List<T>();
            }

            throw new SerializationException("a list's items are not a single-dimensional array of records");
        }

        // Checked before GetArray, which allocates for the full length. Items can outnumber the
        // size, as a list's capacity does: 3 of 4 is read, while 5 of 4, or a length above 65,536,
        // is refused.
        if (items.Length > MaxListLength || size < 0 || size > items.Length)
        {
            throw new SerializationException($"a list declares {size} of {items.Length} items");
        }

        // Nulls are allowed for the spare slots past size; one within it fails the test in the
        // loop.
        SerializationRecord?[] elements = items.GetArray(allowNulls: true);
        var result = new List<T>(size);
        for (int i = 0; i < size; i++)
        {
            if (elements[i] is not ClassRecord element || !IsProtocolRecord(element.TypeName, out RecordLayout? layout) || layout.TypeName != elementTypeName)
            {
                throw new SerializationException($"item {i} of a list of {elementTypeName} is not one");
            }

            result.Add(readElement(element));
        }

        return result;
    }

    /// <summary>
    /// The "or" joins the two names inside the pattern, so the other conditions apply to both.
    /// ReadRootClass relies on the value member being there.
    /// </summary>
    private static bool IsBoxed(ClassRecord record) =>
        record.RecordType == SerializationRecordType.SystemClassWithMembersAndTypes
        && record.TypeName.FullName is WireNames.Int32 or WireNames.Boolean
        && record.MemberNames.Count() == 1
        && record.HasMember(WireNames.BoxedValueMember);

    private static bool IsProtocolRecord(TypeName name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RecordLayout? layout)
    {
        // The records of one class share their type name object: a list of rows asks the same
        // question once per row, so the last answer is kept.
        if (ReferenceEquals(name, t_lastName))
        {
            // A null layout is a remembered "no", so a repeated unknown name is answered from the
            // cache too.
            layout = t_lastLayout;
            return layout is not null;
        }

        layout = null;
        // A foreign library skips the lookup and leaves layout null, which the cache then stores
        // as the answer.
        bool known = name.AssemblyName?.Name == WireNames.LibraryName
            && RecordLayout.ByTypeName.TryGetValue(name.FullName, out layout);
        t_lastName = name;
        t_lastLayout = layout;
        return known;
    }

    /// <summary>The element's type name when <paramref name="name"/> is one of the two protocol lists.</summary>
    private static string? ListElementOf(TypeName name)
    {
        if (!name.IsConstructedGenericType || name.GetGenericTypeDefinition().FullName != WireNames.ListDefinition)
        {
            return null;
        }

        string? library = name.AssemblyName?.Name;
        // .NET Framework writes mscorlib as the home of List, newer .NET may name
        // System.Private.CoreLib; a name without a library is accepted too.
        if (library is not (null or "mscorlib" or "System.Private.CoreLib"))
        {
            return null;
        }

        var arguments = name.GetGenericArguments();
        if (arguments.Length != 1 || !IsProtocolRecord(arguments[0], out RecordLayout? element))
        {
            return null;
        }

        // A list of another protocol class, such as CheckDto, gives null, so CheckAllowed doesn't
        // accept it as a list.
        return element.TypeName is WireNames.UserDataDto or WireNames.RankingUserData ? element.TypeName : null;
    }
}
