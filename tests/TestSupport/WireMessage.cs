using System.Text.Json.Nodes;

namespace Gomoku.TestSupport;

/// <summary>One message of the client's traffic log: direction, op and sub code, and the value as JSON.</summary>
public sealed record WireMessage(string Dir, int Op, int Sub, JsonNode? Value)
{
    public bool IsOut(int op, int sub) => Dir == "out" && Op == op && Sub == sub;

    public bool IsIn(int op, int sub) => Dir == "in" && Op == op && Sub == sub;

    public override string ToString() => $"{Dir} {Op}/{Sub} {Value?.ToJsonString()}";
}
