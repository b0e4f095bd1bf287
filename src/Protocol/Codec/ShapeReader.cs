using System.Buffers.Binary;
using System.Text;
using Protocol.Dto;
using Protocol.Dto.AccountDto;
using Protocol.Dto.RankingListDto;
using CheckRecord = Protocol.Dto.CheckDto.CheckDto;
using WinRecord = Protocol.Dto.CheckDto.WinChessDto;

namespace Protocol.Codec;

/// <summary>What <see cref="ShapeReader"/> made of a stream.</summary>
internal enum ShapeOutcome
{
    /// <summary>The stream is one of the protocol's own shapes and was read.</summary>
    Read,

    /// <summary>The stream is one the general reader refuses too; the reason says why.</summary>
    Refused,

    /// <summary>The stream uses a form this reader does not know: the general reader decides.</summary>
    NotAShape,
}

/// <summary>
/// A strict reader for the record shapes every peer writes: the header, one library, the class
/// records of the protocol with their exact metadata, the two lists, their item arrays, inline
/// and referenced strings, nulls and references. It reads a whole stream in one pass into a
/// table of records, then builds the root from the table by the known types only, so a
/// reference can only lead from a record to one of the kinds its member is declared to hold:
/// a list to its array, an array to its rows, a row to its strings. Nothing else can be reached,
/// so a cycle cannot be followed; it is refused as the wrong kind of record.
/// <para>
/// It refuses only what the general reader refuses as well (a class outside the protocol, a
/// record id given twice, a count that does not fit, a reference to a record of the wrong kind
/// or to none, a stream cut short); anything it does not know for certain (another but valid
/// layout of the same classes, other record types, trailing bytes) it leaves to the general
/// reader, so that both together accept exactly what the general reader alone accepts.
/// </para>
/// </summary>
internal static class ShapeReader
{
    private const int HeaderLength = 17;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly byte[] LibraryName = NrbfValueWriter.LengthPrefixed(WireNames.LibraryFullName);

    private static readonly ShapeInfo[] Shapes = BuildShapes();

    [ThreadStatic]
    private static Tables? t_tables;

    private enum Shape : byte
    {
        None,
        CheckDto,
        UserLoginDataDto,
        UserDataDto,
        UserListDataDto,
        WinChessDto,
        AllVersionMsg,
        RankingUserData,
        RankUserListDic,
        UserOfflineDataDto,
        UserDataList,
        RankingList,
        BoxedInt32,
        BoxedBoolean,
    }

    private enum RecordKind : byte
    {
        Library,
        String,
        Class,
        Array,
    }

    private enum SlotTag : byte
    {
        Primitive,
        Reference,
        Null,
        NullRun,
    }

    public static ShapeOutcome TryRead(ReadOnlySpan<byte> stream, out object? value, out string? refusal)
    {
        Tables tables = t_tables ?? new Tables();
        t_tables = null;
        var reader = new Reader(stream, tables);
        try
        {
            ShapeOutcome outcome = reader.ReadAll();
            value = outcome == ShapeOutcome.Read ? reader.Root : null;
            refusal = outcome == ShapeOutcome.Refused ? reader.Refusal : null;
            return outcome;
        }
        finally
        {
            tables.Reset(reader.RecordCount);
            t_tables = tables;
        }
    }

    /// <summary>
    /// Reads a stream that must hold one move into <paramref name="into"/> instead of a new
    /// record: true exactly when <see cref="TryRead"/> would read a <c>CheckDto</c>, with the same
    /// values. Anything else (another value, a refusal, an unknown shape) gives false, and the
    /// caller reads the stream the general way for its value or its error.
    /// </summary>
    public static bool TryReadCheck(ReadOnlySpan<byte> stream, CheckRecord into)
    {
        Tables tables = t_tables ?? new Tables();
        t_tables = null;
        var reader = new Reader(stream, tables, into);
        try
        {
            return reader.ReadAll() == ShapeOutcome.Read && ReferenceEquals(reader.Root, into);
        }
        finally
        {
            tables.Reset(reader.RecordCount);
            t_tables = tables;
        }
    }

    private static ShapeInfo[] BuildShapes()
    {
        var shapes = new ShapeInfo[(int)Shape.BoxedBoolean + 1];
        void Protocol(Shape shape, RecordLayout layout)
        {
            // The writer's metadata is the reference serializer's, byte for byte: name, count,
            // member names, binary types and their extra information, without the library id.
            byte[] metadata = NrbfValueWriter.MetadataOf(layout);
            byte[] name = NrbfValueWriter.LengthPrefixed(layout.TypeName);
            shapes[(int)shape] = new ShapeInfo(shape, layout.TypeName, name, metadata[name.Length..], layout.Kinds, isSystem: false);
        }

        Protocol(Shape.CheckDto, RecordLayout.CheckDto);
        Protocol(Shape.UserLoginDataDto, RecordLayout.UserLoginDataDto);
        Protocol(Shape.UserDataDto, RecordLayout.UserDataDto);
        Protocol(Shape.UserListDataDto, RecordLayout.UserListDataDto);
        Protocol(Shape.WinChessDto, RecordLayout.WinChessDto);
        Protocol(Shape.AllVersionMsg, RecordLayout.AllVersionMsg);
        Protocol(Shape.RankingUserData, RecordLayout.RankingUserData);
        Protocol(Shape.RankUserListDic, RecordLayout.RankUserListDic);
        Protocol(Shape.UserOfflineDataDto, RecordLayout.UserOfflineDataDto);

        // A list's metadata ends with its items' class, whose library id sits between the
        // constant part and the two primitive codes of _size and _version.
        void List(Shape shape, string elementTypeName)
        {
            string listName = WireNames.ListOf(elementTypeName);
            byte[] metadata = NrbfValueWriter.ListMetadataOf(listName, elementTypeName);
            byte[] name = NrbfValueWriter.LengthPrefixed(listName);
            shapes[(int)shape] = new ShapeInfo(shape, listName, name, metadata[name.Length..], [MemberKind.RankingList, MemberKind.Int32, MemberKind.Int32], isSystem: true);
        }

        List(Shape.UserDataList, WireNames.UserDataDto);
        List(Shape.RankingList, WireNames.RankingUserData);

        void Boxed(Shape shape, string typeName, byte primitiveType, MemberKind kind)
        {
            byte[] name = NrbfValueWriter.LengthPrefixed(typeName);
            byte[] tail = [1, 0, 0, 0, .. NrbfValueWriter.LengthPrefixed(WireNames.BoxedValueMember), 0, primitiveType];
            shapes[(int)shape] = new ShapeInfo(shape, typeName, name, tail, [kind], isSystem: true);
        }

        Boxed(Shape.BoxedInt32, WireNames.Int32, 8, MemberKind.Int32);
        Boxed(Shape.BoxedBoolean, WireNames.Boolean, 1, MemberKind.Int32); // one byte on the wire, see ReadMembers
        return shapes;
    }

    private sealed class ShapeInfo(Shape shape, string typeName, byte[] name, byte[] metadataTail, MemberKind[] kinds, bool isSystem)
    {
        public Shape Shape { get; } = shape;

        public string TypeName { get; } = typeName;

        /// <summary>The length-prefixed class name as it stands in the stream.</summary>
        public byte[] Name { get; } = name;

        /// <summary>Everything after the name up to the library id (protocol classes) or the end of the metadata.</summary>
        public byte[] MetadataTail { get; } = metadataTail;

        public MemberKind[] Kinds { get; } = kinds;

        public bool IsSystem { get; } = isSystem;

        public bool IsList => Shape is Shape.UserDataList or Shape.RankingList;
    }

    private struct Record
    {
        public RecordKind Kind;
        public Shape Shape;
        public int Id;

        /// <summary>First slot of the members (class) or elements (array); the string's offset in the stream.</summary>
        public int Start;

        /// <summary>Number of slots; the string's byte length.</summary>
        public int Count;

        /// <summary>An array's declared length.</summary>
        public int Length;
    }

    private struct Slot
    {
        public SlotTag Tag;
        public int Value;
    }

    /// <summary>The per-thread tables of one read, kept for the next.</summary>
    private sealed class Tables
    {
        public Record[] Records = new Record[64];
        public Slot[] Slots = new Slot[256];

        /// <summary>Record index + 1 by id; 0 for an id not given.</summary>
        public int[] IndexById = new int[256];

        public void Reset(int recordCount)
        {
            for (int i = 0; i < recordCount; i++)
            {
                int id = Records[i].Id;
                if ((uint)id < (uint)IndexById.Length)
                {
                    IndexById[id] = 0;
                }
            }

            // A huge value's tables are not kept alive for the life of the thread.
            if (Records.Length > 4096)
            {
                Records = new Record[64];
            }

            if (Slots.Length > 16384)
            {
                Slots = new Slot[256];
            }

            if (IndexById.Length > 65536)
            {
                IndexById = new int[256];
            }
        }
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _s;
        private readonly Tables _t;
        private int _p;
        private int _slotCount;
        private int _libraryId;
        private ShapeOutcome _failure;

        /// <summary>Where a move at the root goes; null: every value is made new.</summary>
        private readonly CheckRecord? _check;

        public Reader(ReadOnlySpan<byte> stream, Tables tables, CheckRecord? check = null)
        {
            _s = stream;
            _t = tables;
            _check = check;
            _p = 0;
            _slotCount = 0;
            _libraryId = 0;
            _failure = ShapeOutcome.NotAShape;
            RecordCount = 0;
            Root = null;
            Refusal = null;
        }

        public int RecordCount { get; private set; }

        public object? Root { get; private set; }

        public string? Refusal { get; private set; }

        public ShapeOutcome ReadAll()
        {
            // The header as every peer writes it: root id, header id -1, version 1.0.
            if (_s.Length < HeaderLength + 1)
            {
                // Too short for a header and the end record, let alone a root.
                return Refuse("the stream is too short for a value");
            }

            if (_s[0] != (byte)RecordType.SerializedStreamHeader
                || BinaryPrimitives.ReadInt32LittleEndian(_s[5..]) != -1
                || BinaryPrimitives.ReadInt32LittleEndian(_s[9..]) != 1
                || BinaryPrimitives.ReadInt32LittleEndian(_s[13..]) != 0)
            {
                return ShapeOutcome.NotAShape;
            }

            int rootId = BinaryPrimitives.ReadInt32LittleEndian(_s[1..]);
            _p = HeaderLength;
            while (true)
            {
                if (_p >= _s.Length)
                {
                    return Refuse("the stream ends before its end record");
                }

                byte type = _s[_p++];
                bool ok = type switch
                {
                    (byte)RecordType.BinaryLibrary => ReadLibrary(),
                    (byte)RecordType.ClassWithMembersAndTypes => ReadClass(system: false),
                    (byte)RecordType.SystemClassWithMembersAndTypes => ReadClass(system: true),
                    (byte)RecordType.ClassWithId => ReadClassWithId(),
                    (byte)RecordType.BinaryObjectString => ReadStringRecord(out _),
                    (byte)RecordType.BinaryArray => ReadArray(),
                    (byte)RecordType.MessageEnd => true,
                    _ => Unknown(),
                };
                if (!ok)
                {
                    return _failure;
                }

                if (type == (byte)RecordType.MessageEnd)
                {
                    break;
                }
            }

            if (_p != _s.Length)
            {
                return ShapeOutcome.NotAShape;
            }

            if (!TryFind(rootId, out int rootIndex))
            {
                return Refuse($"the root record {rootId} is not in the stream");
            }

            return BuildRoot(rootIndex);
        }

        // ----- first pass: records into the table -----

        private bool ReadLibrary()
        {
            if (!ReadInt(out int id))
            {
                return false;
            }

            // A second library, or another one than the protocol's, is not a shape of ours.
            if (_libraryId != 0 || !Expect(LibraryName))
            {
                return _failure == ShapeOutcome.Refused ? false : NotAShape();
            }

            if (!AddRecord(new Record { Kind = RecordKind.Library, Id = id }))
            {
                return false;
            }

            _libraryId = id;
            return true;
        }

        private bool ReadClass(bool system)
        {
            if (!ReadInt(out int id))
            {
                return false;
            }

            ShapeInfo? shape = MatchName(system, out int nameLength);
            if (shape is null)
            {
                if (_failure == ShapeOutcome.Refused)
                {
                    return false;
                }

                return NotAShape();
            }

            _p += nameLength;

            // The same class in another layout (members reordered, added or retyped) is left to
            // the general reader.
            if (!Expect(shape.MetadataTail))
            {
                return false;
            }

            if (shape.IsList)
            {
                // The items' class names its library; then the primitive codes of _size and _version.
                if (!ReadInt(out int itemsLibrary))
                {
                    return false;
                }

                if (itemsLibrary != _libraryId || _libraryId == 0)
                {
                    return NotAShape();
                }

                if (_s.Length - _p < 2)
                {
                    return TooShort();
                }

                if (_s[_p] != 8 || _s[_p + 1] != 8)
                {
                    return NotAShape();
                }

                _p += 2;
            }
            else if (!system)
            {
                if (!ReadInt(out int library))
                {
                    return false;
                }

                if (library != _libraryId || _libraryId == 0)
                {
                    return NotAShape();
                }
            }

            return ReadMembers(id, shape);
        }

        private bool ReadClassWithId()
        {
            if (!ReadInt(out int id) || !ReadInt(out int metadataId))
            {
                return false;
            }

            if (!TryFind(metadataId, out int index) || _t.Records[index].Kind != RecordKind.Class)
            {
                return NotAShape();
            }

            return ReadMembers(id, Shapes[(int)_t.Records[index].Shape]);
        }

        private bool ReadMembers(int id, ShapeInfo shape)
        {
            int start = _slotCount;
            MemberKind[] kinds = shape.Kinds;
            for (int i = 0; i < kinds.Length; i++)
            {
                bool ok;
                if (shape.Shape == Shape.BoxedBoolean)
                {
                    if (_p >= _s.Length)
                    {
                        return TooShort();
                    }

                    byte flag = _s[_p++];
                    ok = flag <= 1 ? AddSlot(SlotTag.Primitive, flag) : NotAShape();
                }
                else if (kinds[i] is MemberKind.Int32 or MemberKind.Single)
                {
                    ok = ReadInt(out int bits) && AddSlot(SlotTag.Primitive, bits);
                }
                else
                {
                    ok = ReadObjectValue();
                }

                if (!ok)
                {
                    return false;
                }
            }

            return AddRecord(new Record { Kind = RecordKind.Class, Shape = shape.Shape, Id = id, Start = start, Count = _slotCount - start });
        }

        /// <summary>A member that holds an object: an inline string, a reference or a null.</summary>
        private bool ReadObjectValue()
        {
            if (_p >= _s.Length)
            {
                return TooShort();
            }

            switch (_s[_p++])
            {
                case (byte)RecordType.BinaryObjectString:
                    return ReadStringRecord(out int id) && AddSlot(SlotTag.Reference, id);
                case (byte)RecordType.MemberReference:
                    return ReadInt(out int target) && AddSlot(SlotTag.Reference, target);
                case (byte)RecordType.ObjectNull:
                    return AddSlot(SlotTag.Null, 0);
                default:
                    return NotAShape();
            }
        }

        private bool ReadStringRecord(out int id)
        {
            if (!ReadInt(out id) || !ReadLength(out int length))
            {
                return false;
            }

            if (_s.Length - _p < length)
            {
                return TooShort();
            }

            if (!System.Text.Unicode.Utf8.IsValid(_s.Slice(_p, length)))
            {
                return NotAShape();
            }

            int offset = _p;
            _p += length;
            return AddRecord(new Record { Kind = RecordKind.String, Id = id, Start = offset, Count = length });
        }

        private bool ReadArray()
        {
            if (!ReadInt(out int id))
            {
                return false;
            }

            // Single-dimensional, rank 1, of one of the protocol's classes.
            if (_s.Length - _p < 10)
            {
                return TooShort();
            }

            if (_s[_p] != 0 || BinaryPrimitives.ReadInt32LittleEndian(_s[(_p + 1)..]) != 1)
            {
                return NotAShape();
            }

            int length = BinaryPrimitives.ReadInt32LittleEndian(_s[(_p + 5)..]);
            if (length < 0 || length > NrbfValueReader.MaxListLength || _s[_p + 9] != 4)
            {
                return NotAShape();
            }

            _p += 10;
            ShapeInfo? element = MatchElementName(out int nameLength);
            if (element is null)
            {
                return _failure == ShapeOutcome.Refused ? false : NotAShape();
            }

            _p += nameLength;
            if (!ReadInt(out int library))
            {
                return false;
            }

            if (library != _libraryId || _libraryId == 0)
            {
                return NotAShape();
            }

            int start = _slotCount;
            int filled = 0;
            while (filled < length)
            {
                if (_p >= _s.Length)
                {
                    return TooShort();
                }

                int nulls;
                switch (_s[_p++])
                {
                    case (byte)RecordType.MemberReference:
                        if (!ReadInt(out int target) || !AddSlot(SlotTag.Reference, target))
                        {
                            return false;
                        }

                        filled++;
                        continue;
                    case (byte)RecordType.ObjectNull:
                        nulls = 1;
                        break;
                    case (byte)RecordType.ObjectNullMultiple256:
                        if (_p >= _s.Length)
                        {
                            return TooShort();
                        }

                        nulls = _s[_p++];
                        break;
                    case (byte)RecordType.ObjectNullMultiple:
                        if (!ReadInt(out nulls))
                        {
                            return false;
                        }

                        break;
                    default:
                        return NotAShape();
                }

                if (nulls < 1 || nulls > length - filled)
                {
                    return NotAShape();
                }

                if (!AddSlot(SlotTag.NullRun, nulls))
                {
                    return false;
                }

                filled += nulls;
            }

            return AddRecord(new Record { Kind = RecordKind.Array, Shape = element.Shape, Id = id, Start = start, Count = _slotCount - start, Length = length });
        }

        /// <summary>The known shape whose name stands at the cursor, or null (refused when the name is plainly outside the protocol).</summary>
        private ShapeInfo? MatchName(bool system, out int nameLength)
        {
            nameLength = 0;
            ReadOnlySpan<byte> rest = Remaining;
            foreach (ShapeInfo shape in Shapes)
            {
                if (shape is not null && shape.IsSystem == system && rest.StartsWith(shape.Name))
                {
                    nameLength = shape.Name.Length;
                    return shape;
                }
            }

            RefuseIfPlainName(system ? "system class" : "class");
            return null;
        }

        private ShapeInfo? MatchElementName(out int nameLength)
        {
            nameLength = 0;
            ReadOnlySpan<byte> rest = Remaining;
            foreach (ShapeInfo shape in Shapes)
            {
                if (shape is not null && !shape.IsSystem && rest.StartsWith(shape.Name))
                {
                    nameLength = shape.Name.Length;
                    return shape;
                }
            }

            RefuseIfPlainName("array of");
            return null;
        }

        /// <summary>
        /// A name of letters, digits, dots and underscores only is a plain class name to every
        /// reader: when it is none of the protocol's, the stream holds a foreign class.
        /// </summary>
        private void RefuseIfPlainName(string what)
        {
            int p = _p;
            if (p >= _s.Length)
            {
                _failure = ShapeOutcome.Refused;
                Refusal = "the stream ends inside a class name";
                return;
            }

            int length = _s[p++];
            if (length >= 0x80 && p < _s.Length)
            {
                length = (length & 0x7F) | (_s[p++] << 7);
            }

            if (_s.Length - p < length || p == _s.Length)
            {
                // A name that runs past the end: no reader gets further than this.
                _failure = ShapeOutcome.Refused;
                Refusal = "the stream ends inside a class name";
                return;
            }

            if (length is 0 or >= 0x80)
            {
                return;
            }

            ReadOnlySpan<byte> name = _s.Slice(p, length);
            foreach (byte b in name)
            {
                if (!(b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9' or (byte)'.' or (byte)'_'))
                {
                    return;
                }
            }

            _failure = ShapeOutcome.Refused;
            Refusal = $"the stream holds a {what} {Encoding.ASCII.GetString(name)} record, which is not a type of the game protocol";
        }

        /// <summary>Steps over <paramref name="expected"/>; a stream that ends inside it is cut short, one that differs is not a shape of ours.</summary>
        private bool Expect(byte[] expected)
        {
            ReadOnlySpan<byte> rest = Remaining;
            if (rest.StartsWith(expected))
            {
                _p += expected.Length;
                return true;
            }

            return rest.Length < expected.Length && expected.AsSpan().StartsWith(rest) ? TooShort() : NotAShape();
        }

        private bool AddRecord(Record record)
        {
            // Ids are numbered from 1 in the order records are met; one far beyond the records
            // a stream of this length can hold is not a shape of ours.
            if (record.Id <= 0 || record.Id > _s.Length)
            {
                return NotAShape();
            }

            int[] index = _t.IndexById;
            if (record.Id >= index.Length)
            {
                Array.Resize(ref _t.IndexById, Math.Max(index.Length * 2, record.Id + 1));
                index = _t.IndexById;
            }

            if (index[record.Id] != 0)
            {
                Refuse($"the record id {record.Id} is given twice");
                return false;
            }

            if (RecordCount == _t.Records.Length)
            {
                Array.Resize(ref _t.Records, _t.Records.Length * 2);
            }

            _t.Records[RecordCount++] = record;
            index[record.Id] = RecordCount;
            return true;
        }

        private bool AddSlot(SlotTag tag, int value)
        {
            if (_slotCount == _t.Slots.Length)
            {
                Array.Resize(ref _t.Slots, _t.Slots.Length * 2);
            }

            _t.Slots[_slotCount++] = new Slot { Tag = tag, Value = value };
            return true;
        }

        private readonly ReadOnlySpan<byte> Remaining => _s[_p..];

        private bool ReadInt(out int value)
        {
            if (_s.Length - _p < 4)
            {
                value = 0;
                return TooShort();
            }

            value = BinaryPrimitives.ReadInt32LittleEndian(_s[_p..]);
            _p += 4;
            return true;
        }

        /// <summary>A string's length: seven bits a byte, low first, at most five bytes.</summary>
        private bool ReadLength(out int length)
        {
            length = 0;
            int shift = 0;
            for (int i = 0; i < 5; i++)
            {
                if (_p >= _s.Length)
                {
                    return TooShort();
                }

                byte b = _s[_p++];
                length |= (b & 0x7F) << shift;
                if (b < 0x80)
                {
                    return i < 4 || b <= 0x07 ? true : NotAShape();
                }

                shift += 7;
            }

            return NotAShape();
        }

        private readonly bool TryFind(int id, out int index)
        {
            index = (uint)id < (uint)_t.IndexById.Length ? _t.IndexById[id] - 1 : -1;
            return index >= 0;
        }

        private bool TooShort()
        {
            _failure = ShapeOutcome.Refused;
            Refusal = "the stream ends inside a record";
            return false;
        }

        private bool NotAShape()
        {
            _failure = ShapeOutcome.NotAShape;
            return false;
        }

        private bool Unknown() => NotAShape();

        private ShapeOutcome Refuse(string reason)
        {
            _failure = ShapeOutcome.Refused;
            Refusal = reason;
            return ShapeOutcome.Refused;
        }

        // ----- second pass: the root from the table, by the declared kinds only -----

        private ShapeOutcome BuildRoot(int index)
        {
            Record root = _t.Records[index];
            object? value = null;
            string? problem = null;
            switch (root.Kind)
            {
                case RecordKind.String:
                    value = Text(root);
                    break;
                case RecordKind.Class when root.Shape == Shape.BoxedInt32:
                    value = _t.Slots[root.Start].Value;
                    break;
                case RecordKind.Class when root.Shape == Shape.BoxedBoolean:
                    value = _t.Slots[root.Start].Value == 1;
                    break;
                case RecordKind.Class when root.Shape == Shape.CheckDto && _check is not null:
                    _check.typeCheck = Int(root, 0);
                    _check.x = Single(root, 1);
                    _check.y = Single(root, 2);
                    _check.z = Single(root, 3);
                    value = _check;
                    break;
                case RecordKind.Class when root.Shape is not (Shape.UserDataList or Shape.RankingList):
                    value = BuildRecord(root, ref problem);
                    break;
                default:
                    problem = $"a root of type {NameOf(root)} is not a value of the game protocol";
                    break;
            }

            if (problem is not null)
            {
                return Refuse(problem);
            }

            Root = value;
            return ShapeOutcome.Read;
        }

        private readonly string NameOf(Record record) => record.Kind switch
        {
            RecordKind.Array => Shapes[(int)record.Shape].TypeName + "[]",
            RecordKind.Class => Shapes[(int)record.Shape].TypeName,
            RecordKind.String => "System.String",
            _ => "library",
        };

        /// <summary>The record a reference leads to; a reference to no record is refused.</summary>
        private readonly bool Follow(Slot reference, out Record target, ref string? problem)
        {
            if (TryFind(reference.Value, out int index))
            {
                target = _t.Records[index];
                return true;
            }

            target = default;
            problem ??= $"the reference {reference.Value} leads to no record";
            return false;
        }

        private readonly string Text(Record record) => StrictUtf8.GetString(_s.Slice(record.Start, record.Count));

        private readonly int Int(Record record, int member) => _t.Slots[record.Start + member].Value;

        private readonly float Single(Record record, int member) => BitConverter.Int32BitsToSingle(_t.Slots[record.Start + member].Value);

        private readonly string? String(Record record, int member, ref string? problem)
        {
            Slot slot = _t.Slots[record.Start + member];
            if (slot.Tag == SlotTag.Null)
            {
                return null;
            }

            if (!Follow(slot, out Record target, ref problem))
            {
                return null;
            }
            if (target.Kind != RecordKind.String)
            {
                problem ??= $"a member of {NameOf(record)} that holds a string leads to a {NameOf(target)}";
                return null;
            }

            return Text(target);
        }

        private readonly object? BuildRecord(Record record, ref string? problem)
        {
            switch (record.Shape)
            {
                case Shape.CheckDto:
                    return new CheckRecord(Int(record, 0), Single(record, 1), Single(record, 2), Single(record, 3));
                case Shape.UserLoginDataDto:
                    return new UserLoginDataDto(String(record, 0, ref problem), String(record, 1, ref problem));
                case Shape.UserDataDto:
                    return User(record, ref problem);
                case Shape.UserListDataDto:
                    return new UserListDataDto { userDataDtos = List(record, Shape.UserDataList, Shape.UserDataDto, static (in Reader r, Record row, ref string? p) => r.User(row, ref p), ref problem) };
                case Shape.WinChessDto:
                    return new WinRecord { winUserID = Int(record, 0), winGold = Int(record, 1), rankScord = Int(record, 2) };
                case Shape.AllVersionMsg:
                    return new AllVersionMsg { version = String(record, 0, ref problem), qqQun = String(record, 1, ref problem) };
                case Shape.RankingUserData:
                    return Row(record, ref problem);
                case Shape.RankUserListDic:
                    return new RankUserListDic { rankingUserDatas = List(record, Shape.RankingList, Shape.RankingUserData, static (in Reader r, Record row, ref string? p) => r.Row(row, ref p), ref problem) };
                case Shape.UserOfflineDataDto:
                    return new UserOfflineDataDto { id = Int(record, 0) };
                default:
                    problem ??= $"{NameOf(record)} has no reader";
                    return null;
            }
        }

        private readonly UserDataDto User(Record record, ref string? problem) => new()
        {
            id = Int(record, 0),
            userGamePH = Int(record, 1),
            userName = String(record, 2, ref problem),
            goldOne = Int(record, 3),
            goldTwo = Int(record, 4),
            coinkey = Int(record, 5),
            dwScore = Int(record, 6),
        };

        private readonly RankingUserData Row(Record record, ref string? problem) => new()
        {
            id = Int(record, 0),
            scord = Int(record, 1),
            name = String(record, 2, ref problem),
        };

        private delegate T ElementReader<T>(in Reader reader, Record row, ref string? problem);

        /// <summary>The list that member 0 of <paramref name="holder"/> leads to, read to its count.</summary>
        private readonly List<T>? List<T>(Record holder, Shape listShape, Shape rowShape, ElementReader<T> readRow, ref string? problem)
        {
            string elementName = Shapes[(int)rowShape].TypeName;
            Slot member = _t.Slots[holder.Start];
            if (member.Tag == SlotTag.Null)
            {
                return null;
            }

            if (!Follow(member, out Record list, ref problem))
            {
                return null;
            }
            if (list.Kind != RecordKind.Class || list.Shape != listShape)
            {
                problem ??= $"a member that holds a list of {elementName} is a {NameOf(list)}";
                return null;
            }

            int size = Int(list, 1);
            Slot items = _t.Slots[list.Start];
            if (items.Tag == SlotTag.Null)
            {
                if (size == 0)
                {
                    return new List<T>();
                }

                problem ??= "a list's items are not a single-dimensional array of records";
                return null;
            }

            if (!Follow(items, out Record array, ref problem))
            {
                return null;
            }
            if (array.Kind != RecordKind.Array)
            {
                problem ??= "a list's items are not a single-dimensional array of records";
                return null;
            }

            if (size < 0 || size > array.Length)
            {
                problem ??= $"a list declares {size} of {array.Length} items";
                return null;
            }

            var result = new List<T>(size);
            int slot = array.Start;
            int end = array.Start + array.Count;
            while (result.Count < size && slot < end)
            {
                Slot element = _t.Slots[slot++];
                if (element.Tag != SlotTag.Reference)
                {
                    problem ??= $"item {result.Count} of a list of {elementName} is not one";
                    return null;
                }

                if (!Follow(element, out Record row, ref problem))
                {
                    return null;
                }
                if (row.Kind != RecordKind.Class || row.Shape != rowShape)
                {
                    problem ??= $"item {result.Count} of a list of {elementName} is not one";
                    return null;
                }

                result.Add(readRow(in this, row, ref problem));
            }

            return result;
        }
    }
}
