/*
 * Holds ShapeReader.TryRead to NrbfValueReader.ReadGeneral over the same bytes, with the general
 * reader as the judge. The bytes come from the reference serializer, from the nested Nrbf builder,
 * and from Mutate, which damages valid streams of both kinds. Each outcome carries its own duty:
 * Read must give an equal value, Refused must match an exception from the general reader, and any
 * other outcome leaves the stream undecided. Values are compared as text through Describe. One
 * test pins the builder to the reference serializer byte for byte, and the fault table relies on
 * that layout.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Protocol.Codec;
using Protocol.Dto.AccountDto;
using Protocol.Dto.RankingListDto;
using CheckRecord = Protocol.Dto.CheckDto.CheckDto;

namespace Protocol.Tests;

/// <summary>
/// The fast reader of the protocol's own record shapes against the general reader: it reads the
/// streams every peer writes, refuses what the general reader refuses, and never accepts a
/// stream the general reader would refuse or read differently.
/// </summary>
public sealed class ShapeReaderTests
{
    /// <summary>
    /// The serializer skips public fields unless told otherwise, so without IncludeFields two
    /// different records could both print as empty objects and compare equal. The named literals
    /// are needed because one of the shared values holds NaN, which would otherwise throw.
    /// </summary>
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>
    /// Leaving the stream to the general reader is a legal outcome elsewhere but a failure here:
    /// these are the shapes the fast reader exists for, so it must read each one itself and report
    /// no refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValueCodecTests.Values), MemberType = typeof(ValueCodecTests))]
    public void TheReferenceStreamOfEveryValueIsReadByTheFastReaderAlikeTheGeneralOne(string name, object value)
    {
        byte[] reference = ReferenceSerializer.Serialize(value);

        Assert.Equal(ShapeOutcome.Read, ShapeReader.TryRead(reference, out object? fast, out string? refusal));
        Assert.Null(refusal);
        Assert.True(Describe(NrbfValueReader.ReadGeneral(reference, 0, reference.Length)) == Describe(fast!), name);
    }

    /// <summary>
    /// Covers what a short ranking does not: many rows, repeated references to one string, and
    /// spare capacity. The 50 rows sit in 64 slots, so the array ends in a run of 14 nulls that
    /// must not turn into rows.
    /// </summary>
    [Fact]
    public void AFiftyRowRankingWithSharedAndMissingNamesIsReadByTheFastReader()
    {
        string shared = "同名";
        var rows = new List<RankingUserData>(64);
        for (int i = 0; i < 50; i++)
        {
            // Multiples of 7 get no name (8 rows, 0 to 49), the remaining multiples of 5 share one
            // string instance (8 rows, as 35 is already taken), and the other 34 get a string of
            // their own. The serializer writes the shared instance once and refers back to it
            // afterwards.
            rows.Add(new RankingUserData { id = 1000 + i, scord = 5000 - i, name = i % 7 == 0 ? null : i % 5 == 0 ? shared : "棋手" + i });
        }

        byte[] stream = ReferenceSerializer.Serialize(new RankUserListDic { rankingUserDatas = rows });

        Assert.Equal(ShapeOutcome.Read, ShapeReader.TryRead(stream, out object? value, out _));
        var decoded = (RankUserListDic)value!;
        Assert.Equal(rows.Select(r => (r.id, r.scord, r.name)), decoded.rankingUserDatas!.Select(r => (r.id, r.scord, r.name)));
    }

    /// <summary>Streams in the protocol's shapes with one fault each, and whether the fast reader must refuse it itself.</summary>
    public static TheoryData<string, byte[], bool> Faults()
    {
        const string Row = "Protocol.Dto.RankingListDto.RankingUserData";
        // Each row is a test name, a stream, and whether the fast reader must answer Refused.
        // False only means that it may leave the stream to the general reader; reading it is still
        // a failure. In the hand-built rows the ids are 1 for the ranking, 2 for the library, 3
        // for the list, 4 for the array and 5 upwards for rows, so a wrong reference can be
        // spotted by its number.
        var data = new TheoryData<string, byte[], bool>
        {
            { "an unknown class of the protocol library as the root", new Nrbf(1).Library(2).Class(1, "Protocol.Dto.Shell", 2, b => b.Int(1)).End(), true },
            { "an unknown class nobody refers to", new Nrbf(1).Library(2).Ranking(1, 2, listId: 0).Class(9, "Protocol.Dto.Shell", 2, b => b.Int(1)).End(), true },
            { "a system class that is not a boxed int or bool", new Nrbf(1).SystemClass(1, "System.Version", b => b.Int(1)).End(), true },
            { "a protocol class written as a system class", new Nrbf(1).SystemClass(1, "Protocol.Dto.CheckDto.CheckDto", b => b.Int(1)).End(), true },
            { "an array of an unknown class", new Nrbf(1).Library(2).Ranking(1, 2, listId: 3).List(3, 2, itemsId: 4, size: 0).Array(4, 2, "Protocol.Dto.Shell", 2).End(), true },
            { "a list that counts more items than its array holds", Ranking(size: 3, length: 2, rows: 2), true },
            { "a list with a negative count", Ranking(size: -1, length: 2, rows: 2), true },
            { "a null row inside the list's count", Ranking(size: 3, length: 4, rows: 2), true },
            { "a record id given twice", new Nrbf(1).Library(2).Ranking(1, 2, listId: 3).List(3, 2, itemsId: 4, size: 1).Array(4, 1, Row, 2, 3).Row(3, 2, 1, 1, null).End(), true },
            { "a reference to no record", new Nrbf(1).Library(2).Ranking(1, 2, listId: 3).List(3, 2, itemsId: 4, size: 1).Array(4, 1, Row, 2, 7).End(), true },
            { "a root that is not in the stream", new Nrbf(5).Library(2).Ranking(1, 2, listId: 0).End(), true },
            { "a list whose items are the list itself", new Nrbf(1).Library(2).Ranking(1, 2, listId: 3).List(3, 2, itemsId: 3, size: 1).End(), true },
            { "a ranking whose list is the ranking itself", new Nrbf(1).Library(2).Ranking(1, 2, listId: 1).End(), true },
            { "an array that holds itself", new Nrbf(1).Library(2).Ranking(1, 2, listId: 3).List(3, 2, itemsId: 4, size: 1).Array(4, 1, Row, 2, 4).End(), true },
            { "an array that holds the list", new Nrbf(1).Library(2).Ranking(1, 2, listId: 3).List(3, 2, itemsId: 4, size: 1).Array(4, 1, Row, 2, 3).End(), true },
            { "a row whose name is the row itself", new Nrbf(1).Library(2).Ranking(1, 2, listId: 3).List(3, 2, itemsId: 4, size: 1).Array(4, 1, Row, 2, 5).Row(5, 2, 1, 1, null, nameRef: 5).End(), true },
            { "a bare list as the root", new Nrbf(3).Library(2).List(3, 2, itemsId: 0, size: 0).End(), true },
            { "an array as the root", new Nrbf(4).Library(2).Array(4, 0, Row, 2).End(), true },
            { "a protocol class from a library of another name", new Nrbf(1).Library(2, "Cheat, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null").Ranking(1, 2, listId: 0).End(), false },
        };

        // Every cut of a valid ranking short of its end record.
        byte[] whole = Ranking(size: 2, length: 4, rows: 2);
        // Cuts are sampled at 0, 7, 14 and so on, so the empty stream is included. The bound keeps
        // the cut below the full length, because the whole ranking is valid and would break the
        // expectation of refusal.
        for (int cut = 0; cut < whole.Length; cut += 7)
        {
            data.Add($"the ranking cut after {cut} bytes", whole[..cut], true);
        }

        return data;
    }

    /// <summary>
    /// A faulty stream has to fail at three levels: the fast reader, the general reader, and
    /// EncodeTool.TryDecodeObj, which must return false with a reason instead of letting an
    /// exception escape.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultyStreamIsRefusedByBothReaders(string name, byte[] stream, bool fastRefuses)
    {
        ShapeOutcome outcome = ShapeReader.TryRead(stream, out object? value, out string? refusal);

        Assert.True(outcome != ShapeOutcome.Read, $"{name}: the fast reader read {value}");
        if (fastRefuses)
        {
            // Checked apart from the assertion above, since an undecided outcome passes that one
            // but is not enough for a row marked true.
            Assert.True(outcome == ShapeOutcome.Refused, $"{name}: the fast reader left it to the general reader");
            Assert.False(string.IsNullOrEmpty(refusal));
        }

        Assert.ThrowsAny<Exception>(() => NrbfValueReader.ReadGeneral(stream, 0, stream.Length));
        Assert.False(EncodeTool.TryDecodeObj(stream, out _, out string? error), name);
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// Guards the fault table: if the builder's layout were wrong, its streams could be refused for
    /// that reason and the intended faults would go untested.
    /// </summary>
    [Fact]
    public void TheBuilderWritesTheReferenceStream()
    {
        // The faulty streams above are built by the same hand as this valid one, which both readers read.
        var rows = new List<RankingUserData>(4) { new() { id = 1, scord = 10, name = "a" }, new() { id = 2, scord = 20, name = "b" } };
        byte[] reference = ReferenceSerializer.Serialize(new RankUserListDic { rankingUserDatas = rows });
        // The list's private change counter is a serialized member, so it appears in the reference
        // bytes. It is read from the live list instead of assumed, because adding items changes
        // it.
        var version = (int)typeof(List<RankingUserData>).GetField("_version", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(rows)!;

        // The arguments mirror the list above: two items, capacity 4, and rows (1, 10, a) and (2,
        // 20, b), which are the values Ranking generates. Hex strings make a mismatch readable.
        Assert.Equal(Convert.ToHexString(reference), Convert.ToHexString(Ranking(size: 2, length: 4, rows: 2, version: version)));
    }

    [Fact]
    public void MutatedStreamsNeverMakeTheReadersDisagree()
    {
        // Random damage to valid streams: whatever the fast reader reads, the general reader
        // reads the same; whatever it refuses, the general reader refuses too.
        var random = new Random(18);
        // A row holds the test name at index 0 and the value at index 1, so a value added to
        // ValueCodecTests.Values becomes a seed here as well.
        var seeds = ValueCodecTests.Values().Select(row => ReferenceSerializer.Serialize(row[1])).ToList();
        seeds.Add(Ranking(size: 2, length: 4, rows: 2));
        int read = 0, refused = 0, left = 0;
        for (int i = 0; i < 40_000; i++)
        {
            byte[] stream = Mutate(seeds[random.Next(seeds.Count)], random);
            ShapeOutcome outcome = ShapeReader.TryRead(stream, out object? fast, out _);
            object? general;
            try
            {
                general = NrbfValueReader.ReadGeneral(stream, 0, stream.Length);
            }
            catch (Exception)
            {
                // Any exception counts as a refusal, whatever its type. Null is free to stand for
                // it because no seed is a null root.
                general = null;
            }

            switch (outcome)
            {
                case ShapeOutcome.Read:
                    read++;
                    Assert.True(general is not null && Describe(general) == Describe(fast!), $"fast read what the general reader {(general is null ? "refuses" : "reads otherwise")}: {Convert.ToHexString(stream)}");
                    break;
                case ShapeOutcome.Refused:
                    refused++;
                    Assert.True(general is null, $"fast refused what the general reader reads: {Convert.ToHexString(stream)}");
                    break;
                default:
                    // An undecided stream makes no claim, so the general reader's result is not
                    // compared. Only the count matters, to show that this path was reached.
                    left++;
                    break;
            }
        }

        // The damage must reach all three outcomes, or the loop checked little.
        Assert.True(read > 1000 && refused > 1000 && left > 100, $"read {read}, refused {refused}, left {left}");
    }

    /// <summary>
    /// Returns a damaged copy and leaves the seed untouched, which matters because the seeds are
    /// reused thousands of times. One to three edits are applied in turn, each to the result of the
    /// one before, and the loop stops early if removals empty the stream.
    /// </summary>
    internal static byte[] Mutate(byte[] seed, Random random)
    {
        var bytes = seed.ToList();
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    // Values 0 to 15 cover the record type bytes that the builder writes, so this
                    // often turns one record into another kind instead of into plain noise.
                    bytes[at] = (byte)random.Next(16);
                    break;
                case 2:
                    bytes.RemoveAt(at);
                    break;
                case 3:
                    bytes.Insert(at, (byte)random.Next(16));
                    break;
                case 4:
                    // A small integer where an id, a count or a length may stand.
                    if (at + 4 <= bytes.Count)
                    {
                        // The range is -2 to 11, which takes in negative counts, the null id 0 and
                        // the low ids used by small streams. Bytes go lowest first, as the format
                        // stores integers: -2 becomes FE FF FF FF. Positions in the last three
                        // bytes are skipped, since four bytes would not fit.
                        int small = random.Next(-2, 12);
                        for (int k = 0; k < 4; k++)
                        {
                            bytes[at + k] = (byte)(small >> (8 * k));
                        }
                    }

                    break;
                default:
                    // Left as it was: the valid stream itself, which the fast reader must read.
                    break;
            }
        }

        return [.. bytes];
    }

    /// <summary>
    /// Builds a ranking whose count, array length and number of written rows are set independently,
    /// so that they can contradict each other. With size 3, length 4 and rows 2 the third counted
    /// item is a null; with size 3 and length 2 the count exceeds the array.
    /// </summary>
    private static byte[] Ranking(int size, int length, int rows, int version = 0)
    {
        const string Row = "Protocol.Dto.RankingListDto.RankingUserData";
        // The rows are numbered when the array refers to them, their names when they are written.
        int[] elements = Enumerable.Range(0, length).Select(i => i < rows ? 5 + i : 0).ToArray();
        var b = new Nrbf(1).Library(2).Ranking(1, 2, listId: 3).List(3, 2, itemsId: 4, size: size, version: version).Array(4, length, Row, 2, elements);
        for (int i = 0; i < rows; i++)
        {
            int id = 5 + i;
            string name = ((char)('a' + i)).ToString();
            // Only the first row carries the class description; later rows point back to it
            // through id 5, so row 5 has to be written first. Name ids start after the last row
            // id: two rows take 5 and 6, their names 7 and 8. The default name id in Row, the row
            // id plus one, would collide with the second row.
            b = i == 0 ? b.Row(id, 2, i + 1, 10 * (i + 1), name, nameId: 5 + rows + i) : b.RowWithId(id, 5, i + 1, 10 * (i + 1), name, nameId: 5 + rows + i);
        }

        return b.End();
    }

    /// <summary>
    /// The type name is included because values of different types can have the same JSON. A list
    /// prints its items, not its capacity, so spare slots do not affect the comparison.
    /// </summary>
    private static string Describe(object value) => value.GetType().FullName + JsonSerializer.Serialize(value, value.GetType(), Fields);

    /// <summary>Writes MS-NRBF records by hand, in the layout the reference serializer uses.</summary>
    private sealed class Nrbf
    {
        private const string LibraryName = "Protocol, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
        private const string RankingList = "System.Collections.Generic.List`1[[Protocol.Dto.RankingListDto.RankingUserData, " + LibraryName + "]]";
        /// <summary>
        /// Grows in call order: each method appends and returns the same builder, so the order of a
        /// chain is the order of the records. Nothing checks ids, counts or references, and that
        /// freedom is what makes the faulty streams possible.
        /// </summary>
        private readonly List<byte> _bytes = [];

        public Nrbf(int rootId)
        {
            // The stream header: record type 0, root id, header id -1, then version 1.0, 17 bytes
            // in all.
            Byte(0).Int(rootId).Int(-1).Int(1).Int(0);
        }

        public Nrbf Byte(byte value)
        {
            _bytes.Add(value);
            return this;
        }

        public Nrbf Int(int value)
        {
            Span<byte> four = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(four, value);
            _bytes.AddRange(four.ToArray());
            return this;
        }

        /// <summary>
        /// The prefix counts UTF-8 bytes, not characters, seven bits at a time from the lowest,
        /// with the high bit set while more follow. The ranking list's type name has 145 bytes, so
        /// its prefix is 91 01 in hex.
        /// </summary>
        public Nrbf Text(string text)
        {
            byte[] utf8 = Encoding.UTF8.GetBytes(text);
            uint length = (uint)utf8.Length;
            while (length >= 0x80)
            {
                Byte((byte)(length | 0x80));
                length >>= 7;
            }

            Byte((byte)length);
            _bytes.AddRange(utf8);
            return this;
        }

        /// <summary>A reference, or a null for id 0.</summary>
        public Nrbf Ref(int id) => id == 0 ? Byte(10) : Byte(9).Int(id);

        public Nrbf Library(int id, string name = LibraryName) => Byte(12).Int(id).Text(name);

        /// <summary>A class of one Int32 member named "id".</summary>
        public Nrbf Class(int id, string name, int libraryId, Action<Nrbf> values)
        {
            // Record 5 describes a class together with its library: id, name, member count, member
            // names, one kind byte per member, the primitive type, the library id. The values
            // follow directly, so the callback must write exactly what was described, here one
            // Int32.
            Byte(5).Int(id).Text(name).Int(1).Text("id").Byte(0).Byte(8).Int(libraryId);
            values(this);
            return this;
        }

        public Nrbf SystemClass(int id, string name, Action<Nrbf> values, byte primitive = 8)
        {
            // Record 4 is the system class form. It has no library id after the member types,
            // which is why a protocol class written this way names no library.
            Byte(4).Int(id).Text(name).Int(1).Text("m_value").Byte(0).Byte(primitive);
            values(this);
            return this;
        }

        public Nrbf Ranking(int id, int libraryId, int listId)
        {
            // Kind 3 marks a member whose type is a system class, and that kind is followed by the
            // type's name. The member's value is then a reference to the list, or a null for id 0.
            Byte(5).Int(id).Text("Protocol.Dto.RankingListDto.RankUserListDic").Int(1).Text("rankingUserDatas").Byte(3).Text(RankingList).Int(libraryId);
            return Ref(listId);
        }

        public Nrbf List(int id, int libraryId, int itemsId, int size, int version = 0)
        {
            // All three kind bytes come first, then the details in member order: the array's
            // element class with its library for _items, and Int32 for each of the two numbers.
            // Interleaving them would break the layout.
            Byte(4).Int(id).Text(RankingList).Int(3).Text("_items").Text("_size").Text("_version").Byte(4).Byte(0).Byte(0);
            Text("Protocol.Dto.RankingListDto.RankingUserData[]").Int(libraryId).Byte(8).Byte(8);
            return Ref(itemsId).Int(size).Int(version);
        }

        /// <summary>An array of references; 0 stands for a null, and runs of nulls are written as the reference serializer writes them.</summary>
        public Nrbf Array(int id, int length, string elementName, int libraryId, params int[] elements)
        {
            // The declared length is written as given and not compared with the elements. The
            // unknown class case declares 2 and passes none, so the stream goes straight on to its
            // end record.
            Byte(7).Int(id).Byte(0).Int(1).Int(length).Byte(4).Text(elementName).Int(libraryId);
            int nulls = 0;
            foreach (int element in elements)
            {
                if (element == 0)
                {
                    nulls++;
                    continue;
                }

                // A pending run of nulls must be written before the next reference to keep the
                // slots in order; a run of zero writes nothing. For 5, 6, 0, 0 the two references
                // come first and the run of two is written after the loop.
                Nulls(nulls);
                nulls = 0;
                Ref(element);
            }

            return Nulls(nulls);
        }

        public Nrbf Row(int id, int libraryId, int userId, int score, string? name, int nameRef = 0, int nameId = 0)
        {
            // Three members but only two primitive type bytes, because the string kind (1) takes
            // no further detail.
            Byte(5).Int(id).Text("Protocol.Dto.RankingListDto.RankingUserData").Int(3).Text("id").Text("scord").Text("name").Byte(0).Byte(0).Byte(1).Byte(8).Byte(8).Int(libraryId);
            return RowValues(nameId == 0 ? id + 1 : nameId, userId, score, name, nameRef);
        }

        /// <summary>
        /// Record 1 reuses the class description of an earlier object, named by metadataId, so
        /// neither member names nor a library are repeated.
        /// </summary>
        public Nrbf RowWithId(int id, int metadataId, int userId, int score, string? name, int nameId) => Byte(1).Int(id).Int(metadataId).RowValues(nameId, userId, score, name, 0);

        public byte[] End()
        {
            Byte(11);
            return [.. _bytes];
        }

        private Nrbf RowValues(int nameId, int userId, int score, string? name, int nameRef)
        {
            Int(userId).Int(score);
            // A reference takes precedence over the name text, which lets a row point at any id,
            // even its own.
            if (nameRef != 0)
            {
                return Ref(nameRef);
            }

            return name is null ? Byte(10) : Byte(6).Int(nameId).Text(name);
        }

        /// <summary>
        /// The short run record holds its count in one byte, so it reaches 255 at most; longer runs
        /// need the form with a four-byte count.
        /// </summary>
        private Nrbf Nulls(int count) => count switch
        {
            0 => this,
            1 => Byte(10),
            < 256 => Byte(13).Byte((byte)count),
            _ => Byte(14).Int(count),
        };
    }
}
