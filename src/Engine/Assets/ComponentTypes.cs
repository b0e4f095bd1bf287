using System.Reflection;

namespace Gomoku.Engine;

/// <summary>Finds component types by the name a prefab gives ("Image", "WZQLoginPanel", or a full name).</summary>
internal static class ComponentTypes
{
    private static readonly Dictionary<string, Type> s_cache = new(StringComparer.Ordinal);

    public static Type? Resolve(string name)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(name, out Type? cached))
            {
                return cached;
            }

            Type? found = null;
            int bestRank = int.MaxValue;
            foreach (Assembly asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic)
                {
                    continue;
                }

                Type[] types;
                try
                {
                    types = asm.GetTypes();
                }
                catch (ReflectionTypeLoadException ex)
                {
                    types = ex.Types.Where(static t => t is not null).ToArray()!;
                }

                foreach (Type t in types)
                {
                    if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t))
                    {
                        continue;
                    }

                    // An exact full name wins; then engine types; then the game's own.
                    int rank = t.FullName == name ? 0 : t.Name == name ? (asm == typeof(Component).Assembly ? 1 : 2) : int.MaxValue;
                    if (rank < bestRank)
                    {
                        bestRank = rank;
                        found = t;
                    }
                }
            }

            if (found is not null)
            {
                s_cache[name] = found;
            }

            return found;
        }
    }
}
