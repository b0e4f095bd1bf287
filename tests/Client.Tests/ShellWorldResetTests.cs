using System.Reflection;
using System.Runtime.CompilerServices;
using Gomoku.Client;

namespace Client.Tests;

/// <summary>
/// Every process-wide instance the client keeps (a singleton's instance, a window or component that
/// records itself in a static) is forgotten by the world reset, so that no test meets another's.
/// </summary>
[Collection(ClientWorldCollection.Name)]
public sealed class ShellWorldResetTests
{
    /// <summary>Instances that belong to the process rather than to one client world: a running server process.</summary>
    private static readonly Type[] s_processWide = [typeof(LocalServerLauncher)];

    [Fact]
    public void The_world_reset_forgets_every_singleton_of_the_client()
    {
        List<FieldInfo> slots = SingletonSlots().ToList();

        // The singleton bases and a few hand-made singletons are among them, so the search finds what it should.
        Assert.Contains(slots, f => f.DeclaringType == typeof(Singleton<UIManager>));
        Assert.Contains(slots, f => f.DeclaringType == typeof(MonoSingleton<NetMsgCenter>));
        Assert.Contains(slots, f => f.DeclaringType == typeof(GoldManager));
        Assert.Contains(slots, f => f.DeclaringType == typeof(WQZFightStart));

        try
        {
            foreach (FieldInfo slot in slots)
            {
                RuntimeHelpers.RunClassConstructor(slot.DeclaringType!.TypeHandle);
                slot.SetValue(null, RuntimeHelpers.GetUninitializedObject(slot.FieldType));
            }

            ClientWorldReset.All();

            string[] escaped = [.. slots.Where(f => f.GetValue(null) is not null).Select(f => $"{Describe(f.DeclaringType!)}.{f.Name}")];
            Assert.True(escaped.Length == 0,
                "these keep their instance across a world reset (register a reset with ClientWorldReset from the class's static constructor): "
                + string.Join(", ", escaped));
        }
        finally
        {
            foreach (FieldInfo slot in slots)
            {
                slot.SetValue(null, null);
            }

            ClientWorldReset.All();
        }
    }

    [Fact]
    public void A_singleton_made_after_a_reset_is_a_new_one()
    {
        ClientWorldReset.All();
        UIManager first = UIManager.Instance;
        GoldManager gold = GoldManager.Instance;

        ClientWorldReset.All();

        Assert.NotSame(first, UIManager.Instance);
        Assert.NotSame(gold, GoldManager.Instance);
    }

    [Fact]
    public void The_board_coordinates_choice_of_one_world_is_not_met_by_the_next()
    {
        QiPanData.isShowQiPanXiaBiao = true;

        ClientWorldReset.All();

        Assert.False(QiPanData.isShowQiPanXiaBiao);
    }

    /// <summary>
    /// The static fields of the client that hold an instance of their own class: those of the
    /// closed singleton bases of every client class, and those a class declares for itself.
    /// </summary>
    private static IEnumerable<FieldInfo> SingletonSlots()
    {
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        Type[] types = typeof(ClientWorldReset).Assembly.GetTypes();
        var owners = new HashSet<Type>(types.Where(t => !t.IsGenericTypeDefinition && !s_processWide.Contains(t)));
        foreach (Type type in types.Where(t => !t.IsGenericTypeDefinition))
        {
            for (Type? b = type.BaseType; b is not null; b = b.BaseType)
            {
                if (b.IsGenericType && (b.GetGenericTypeDefinition() == typeof(Singleton<>) || b.GetGenericTypeDefinition() == typeof(MonoSingleton<>)))
                {
                    owners.Add(b);
                }
            }
        }

        return owners
            .SelectMany(t => t.GetFields(Statics).Where(f => !f.IsLiteral && !f.IsInitOnly && IsOwnInstance(f, t)))
            .OrderBy(f => Describe(f.DeclaringType!) + "." + f.Name, StringComparer.Ordinal);
    }

    private static bool IsOwnInstance(FieldInfo field, Type owner)
    {
        Type self = owner.IsGenericType ? owner.GetGenericArguments()[0] : owner;
        return !field.FieldType.IsAbstract && field.FieldType.IsClass && (field.FieldType == self || self.IsAssignableFrom(field.FieldType));
    }

    private static string Describe(Type type) =>
        type.IsGenericType ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(a => a.Name))}>" : type.Name;
}
