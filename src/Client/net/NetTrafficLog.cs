using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Protocol;

namespace Gomoku.Client;

/// <summary>
/// Every message in and out, for automation and diagnosis. Values are kept as JSON taken when
/// the message passed, with every password masked, so a later change of a reused record cannot
/// rewrite history and no secret ever leaves the process through this log.
/// </summary>
public static class NetTrafficLog
{
    static NetTrafficLog() => ClientWorldReset.Register(Clear);

    /// <summary>The log keeps the newest entries only, so a long session cannot grow it without bound.</summary>
    public const int Capacity = 20000;

    public const string Mask = "***";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private static readonly object Gate = new();
    private static readonly Queue<NetTrafficEntry> Entries = new();
    private static int s_next;

    /// <summary>Index the next entry will get.</summary>
    public static int NextIndex
    {
        get
        {
            lock (Gate)
            {
                return s_next;
            }
        }
    }

    public static void Record(NetDirection direction, NetMsg msg)
    {
        JsonNode? value = Describe(msg.value);
        lock (Gate)
        {
            Entries.Enqueue(new NetTrafficEntry(s_next++, direction, msg.opCode, msg.subCode, value));
            if (Entries.Count > Capacity)
            {
                Entries.Dequeue();
            }
        }
    }

    /// <summary>The entries whose index is <paramref name="since"/> or later, oldest first.</summary>
    public static IReadOnlyList<NetTrafficEntry> Since(int since)
    {
        lock (Gate)
        {
            return Entries.Where(e => e.Index >= since).ToArray();
        }
    }

    /// <summary>The entries as the automation server's <c>net</c> command answers them.</summary>
    public static JsonArray ToJson(int since)
    {
        var messages = new JsonArray();
        foreach (NetTrafficEntry entry in Since(since))
        {
            messages.Add(new JsonObject
            {
                ["i"] = entry.Index,
                ["dir"] = entry.Direction == NetDirection.In ? "in" : "out",
                ["op"] = entry.OpCode,
                ["sub"] = entry.SubCode,
                ["value"] = entry.Value?.DeepClone(),
            });
        }

        return messages;
    }

    internal static void Clear()
    {
        lock (Gate)
        {
            Entries.Clear();
            s_next = 0;
        }
    }

    private static JsonNode? Describe(object? value)
    {
        if (value is null)
        {
            return null;
        }

        try
        {
            JsonNode? node = JsonSerializer.SerializeToNode(value, value.GetType(), JsonOptions);
            MaskPasswords(node);
            return node;
        }
        catch (Exception ex) when (ex is NotSupportedException or JsonException or InvalidOperationException)
        {
            return JsonValue.Create(value.GetType().FullName);
        }
    }

    private static void MaskPasswords(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject record:
                foreach (string name in record.Select(p => p.Key).ToArray())
                {
                    if (string.Equals(name, "password", StringComparison.OrdinalIgnoreCase))
                    {
                        record[name] = Mask;
                    }
                    else
                    {
                        MaskPasswords(record[name]);
                    }
                }

                break;
            case JsonArray list:
                foreach (JsonNode? item in list)
                {
                    MaskPasswords(item);
                }

                break;
        }
    }
}
