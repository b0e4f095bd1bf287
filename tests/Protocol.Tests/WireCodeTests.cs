/*
 * Walks the nested groups of WireCode by reflection, checking that each code carries its group's
 * Op and that no two are equal, so new codes are covered automatically.
 */
using System.Reflection;

namespace Protocol.Tests;

public sealed class WireCodeTests
{
    [Fact]
    public void EveryNamedMessageHasItsOwnPairInsideItsHandler()
    {
        var seen = new Dictionary<WireCode, string>();
        foreach (Type group in typeof(WireCode).GetNestedTypes())
        {
            // Each public nested group must have a public static Op field, or the test fails here.
            int op = (int)group.GetField("Op")!.GetValue(null)!;
            foreach (FieldInfo field in group.GetFields().Where(f => f.FieldType == typeof(WireCode)))
            {
                var code = (WireCode)field.GetValue(null)!;
                string name = $"{group.Name}.{field.Name}";
                Assert.True(code.Op == op, $"{name} is {code} outside its handler {op}");
                Assert.True(seen.TryAdd(code, name), $"{name} and {seen.GetValueOrDefault(code)} share {code}");
            }
        }

        // The catalogue's 66 messages, the refused room join and the eleven messages of the extensions.
        Assert.Equal(78, seen.Count);
    }
}
