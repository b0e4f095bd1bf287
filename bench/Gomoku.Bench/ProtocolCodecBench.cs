using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Protocol;
using Protocol.Dto.CheckDto;
using Protocol.Dto.RankingListDto;

namespace Gomoku.Bench;

/// <summary>
/// One encode and one decode of the two typical values, ours against the reference serializer
/// in the same run: a move (the most frequent value) and a 50-row ranking list (the largest).
/// Each value's ratio is to the reference serializer on the same value.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ProtocolCodecBench
{
    private CheckDto _move = null!;
    private RankUserListDic _ranking = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The reference serializer refuses to run without its unsafe switch.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        _move = new CheckDto(1, 7, 8, 0);
        var rows = new List<RankingUserData>(64);
        for (int i = 0; i < 50; i++)
        {
            rows.Add(new RankingUserData { id = 1000 + i, scord = 5000 - (i * 37), name = "棋手" + i });
        }

        _ranking = new RankUserListDic { rankingUserDatas = rows };
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("move")]
    public object? MoveReference() => ReferenceRoundTrip(_move);

    [Benchmark]
    [BenchmarkCategory("move")]
    public object? MoveOurs() => EncodeTool.DecodeObj(EncodeTool.EncodeObj(_move)!);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("ranking")]
    public object? RankingReference() => ReferenceRoundTrip(_ranking);

    [Benchmark]
    [BenchmarkCategory("ranking")]
    public object? RankingOurs() => EncodeTool.DecodeObj(EncodeTool.EncodeObj(_ranking)!);

#pragma warning disable SYSLIB0011 // The reference serializer is the yardstick here, never used by the game.
    private static object ReferenceRoundTrip(object value)
    {
        using var stream = new MemoryStream();
        var formatter = new BinaryFormatter();
        formatter.Serialize(stream, value);
        stream.Position = 0;
        return formatter.Deserialize(stream);
    }
#pragma warning restore SYSLIB0011
}
