using System.Text.Json.Nodes;

namespace Gomoku.Client;

/// <summary>One message of the traffic log.</summary>
public sealed record NetTrafficEntry(int Index, NetDirection Direction, int OpCode, int SubCode, JsonNode? Value);
