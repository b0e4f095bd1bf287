/*
 * Turns a node tree into the bytes of a prefab JSON file. Encode lets WriteNode walk the tree
 * depth first into one Utf8JsonWriter, with WriteArray and WriteValue handling the leaves, and
 * then reworks the finished text so that number arrays fit on one line. Nothing is kept between
 * calls, and a given tree gives the same bytes each time, which Program relies on when it compares
 * the result with the file on disk.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Gomoku.Layout;

/// <summary>Writes a node tree in the engine's prefab JSON form.</summary>
internal static class PrefabWriter
{
    private static readonly JsonWriterOptions s_options = new()
    {
        Indented = true,
        // Keep the Chinese texts readable in the files.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The writer's indentation puts each array element on its own line, so the regex rejoins
    /// arrays made only of numbers: a position spread over five lines becomes [7, 7, 0]. It needs
    /// at least one number, so an empty array stays as the writer left it.
    /// </summary>
    public static byte[] Encode(Node root)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so this inner block must end, and so flush it, before the
        // stream is read below.
        using (var writer = new Utf8JsonWriter(stream, s_options))
        {
            WriteNode(writer, root);
        }
        // Numbers in arrays (positions, sizes, colours) read better on one line.
        string text = System.Text.RegularExpressions.Regex.Replace(
            System.Text.Encoding.UTF8.GetString(stream.ToArray()),
            @"\[\s*(-?[0-9.E+-]+(?:,\s*-?[0-9.E+-]+)*)\s*\]",
            m => "[" + string.Join(", ", m.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries)) + "]");
        return System.Text.Encoding.UTF8.GetBytes(text + "\n");
    }

    private static void WriteNode(Utf8JsonWriter w, Node node)
    {
        w.WriteStartObject();
        w.WriteString("name", node.Name);
        // Only departures from the default are written: a node without an "active" entry is an
        // active one.
        if (!node.Active)
        {
            w.WriteBoolean("active", false);
        }
        if (node.Tag is not null)
        {
            w.WriteString("tag", node.Tag);
        }
        // A node gets either "transform" or "rect", never both. World nodes carry just a local
        // position, and their anchors, pivot and size are not written.
        if (node.IsWorld)
        {
            w.WriteStartObject("transform");
            WriteArray(w, "pos", node.LocalPosition);
            w.WriteEndObject();
        }
        else
        {
            w.WriteStartObject("rect");
            WriteArray(w, "anchorMin", node.AnchorMin);
            WriteArray(w, "anchorMax", node.AnchorMax);
            WriteArray(w, "pivot", node.Pivot);
            WriteArray(w, "pos", node.Position);
            WriteArray(w, "size", node.Size);
            w.WriteEndObject();
        }
        if (node.Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (Component c in node.Components)
            {
                w.WriteStartObject();
                w.WriteString("type", c.Type);
                // The values sit beside "type" in the same object rather than in a nested one, so
                // a key named "type" would appear twice.
                foreach (var (key, value) in c.Values)
                {
                    w.WritePropertyName(key);
                    WriteValue(w, value);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (node.Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (Node child in node.Children)
            {
                WriteNode(w, child);
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void WriteArray(Utf8JsonWriter w, string name, float[] values)
    {
        w.WriteStartArray(name);
        foreach (float v in values)
        {
            w.WriteNumberValue(v);
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Picks the JSON form from the runtime type of the boxed value, without numeric conversion: 2
    /// and 2f are accepted, but 2.0 is a double and ends in the exception. A new kind of component
    /// value needs its own case here.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case float f:
                w.WriteNumberValue(f);
                break;
            case float[] array:
                w.WriteStartArray();
                foreach (float f in array)
                {
                    w.WriteNumberValue(f);
                }
                w.WriteEndArray();
                break;
            case Dictionary<string, string> map:
                w.WriteStartObject();
                foreach (var (k, v) in map)
                {
                    w.WriteString(k, v);
                }
                w.WriteEndObject();
                break;
            // Null has its own case above, so GetType can be called here.
            default:
                throw new InvalidOperationException($"cannot write {value.GetType().Name}");
        }
    }
}
