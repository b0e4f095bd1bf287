/*
 * Checks that a failed decode and a failed encode both return null and write one console line
 * each, naming the type at fault. Console.Out is swapped for a StringWriter meanwhile, so the
 * tests must not run beside others that print.
 */
namespace Protocol.Tests;

/// <summary>The codec reports on the console, which is process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console";
}

[Collection(ConsoleCollection.Name)]
public sealed class ConsoleReportTests
{
    [Fact]
    public void CodecFailuresAreReportedOnTheConsole()
    {
        TextWriter original = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            Assert.Null(EncodeTool.DecodeObj(ReferenceSerializer.Serialize(new Version(1, 0))));
            Assert.Null(EncodeTool.EncodeObj(new object()));
        }
        finally
        {
            // In a finally block, so a failed assertion can't leave later tests without their
            // console.
            Console.SetOut(original);
        }

        string[] lines = captured.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("二进制序列化成类失败:", lines[0]);
        Assert.Contains("System.Version", lines[0]);
        Assert.Contains("System.Object", lines[1]);
    }
}
