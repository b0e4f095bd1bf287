/*
 * Lets a bot compiled in another build play here, although its types are strangers to this build's
 * types of the same name. Build loads that server once per folder and finds the bot's methods and
 * properties by reflection. Moves go through generated IL, because a span cannot be boxed for a
 * reflective Invoke. The board crosses over as bytes and the colour as an int; the decision comes
 * back boxed, and its point is copied into this build's GridPoint. Each ForeignBot owns one bot
 * and shares the Build.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using Gomoku.Rules;
using Gomoku.Server.Bot;

namespace Gomoku.BotArena;

/// <summary>
/// The bot of another build of the server, loaded from that build's output folder into a load
/// context of its own, so that two builds can play each other in one process. Works with every
/// build whose <c>GomokuBot</c> has a public <c>ChooseMove(ReadOnlySpan&lt;…&gt; stones, colour,
/// forbidden, budget, cancel)</c> taking one byte per intersection, as colour numbers or as stones.
/// </summary>
internal sealed class ForeignBot : IArenaPlayer
{
    /// <summary>
    /// Keyed by full path, so relative and absolute spellings of a folder share one load. Every
    /// access holds the lock on the dictionary itself. Entries stay until the process ends, as
    /// their load contexts cannot be unloaded.
    /// </summary>
    private static readonly Dictionary<string, Build> Builds = [];

    /// <summary>
    /// An instance of the other build's GomokuBot, typed as object because a cast to this build's
    /// class of that name would fail.
    /// </summary>
    private readonly object _bot;
    private readonly Build _build;

    public ForeignBot(string folder, BotLevel level, int seed)
    {
        // The lock is held during the load too, so two players created at once cannot load the
        // same folder twice. If the load throws, nothing is stored and the next attempt starts
        // afresh.
        lock (Builds)
        {
            var full = Path.GetFullPath(folder);
            if (!Builds.TryGetValue(full, out var build))
            {
                build = new Build(full);
                Builds[full] = build;
            }

            _build = build;
        }

        _bot = _build.Create(level, seed);
    }

    /// <summary>A search stopped at <paramref name="maxDepth"/> plies, started cold: its positions and time.</summary>
    public (long Nodes, TimeSpan Elapsed) SearchToDepth(Stone[] stones, Stone colour, bool forbidden, int maxDepth)
    {
        // Views the stones as raw bytes, which gives one byte per intersection only while Stone is
        // one byte wide. The copy keeps the caller's board out of the other bot's reach.
        var bytes = MemoryMarshal.AsBytes(stones.AsSpan()).ToArray();
        return _build.SearchToDepth(_bot, bytes, (int)colour, forbidden, maxDepth);
    }

    public (GridPoint Point, BotDecision? Decision) Choose(Stone[] stones, Stone colour, bool forbidden, TimeSpan budget)
    {
        var bytes = MemoryMarshal.AsBytes(stones.AsSpan()).ToArray();
        var decision = _build.Choose(_bot, bytes, (int)colour, forbidden, budget);
        // The decision is of the other build's type and cannot be returned as a BotDecision, hence
        // the null.
        return (_build.PointOf(decision), null);
    }

    private sealed class Build
    {
        private readonly Type _botType;
        /// <summary>
        /// Compiled once and shared by all bots of the folder; the bot is an argument, so the
        /// delegate is bound to none of them.
        /// </summary>
        private readonly Func<object, byte[], int, bool, TimeSpan, object> _choose;
        /// <summary>
        /// This and _forget stay null when the other build lacks such a method. Only SearchToDepth
        /// needs them, so that build can still play games.
        /// </summary>
        private readonly MethodInfo? _deep;
        private readonly MethodInfo? _forget;
        /// <summary>
        /// Null when the return type has no Point property; X and Y are then read from the returned
        /// value itself.
        /// </summary>
        private readonly PropertyInfo? _point;
        private readonly PropertyInfo? _x;
        private readonly PropertyInfo? _y;

        public Build(string folder)
        {
            var server = Path.Combine(folder, "Gomoku.Server.dll");
            if (!File.Exists(server))
            {
                throw new ArgumentException($"no Gomoku.Server.dll in {folder}");
            }

            // A context of its own keeps the other Gomoku.Server apart from the one already
            // running here. Loading by path needs an absolute path, which the ForeignBot
            // constructor has made.
            var context = new FolderContext(folder);
            var assembly = context.LoadFromAssemblyPath(server);
            _botType = assembly.GetType("Gomoku.Server.Bot.GomokuBot", throwOnError: true)!;
            // Single makes a build with no such public method, or with several, fail here and not
            // in the middle of a game.
            var method = _botType.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Single(m => m.Name == "ChooseMove" && m.GetParameters().Length == 5);
            var call = Compile(method, withDepth: false);
            // The 0 only fills the depth slot of the common delegate type; without withDepth the
            // generated code never reads it.
            _choose = (bot, stones, colour, forbidden, budget) => call(bot, stones, colour, forbidden, budget, 0);
            // The overload with a depth is sought among the non-public methods only, and Compile
            // passes the depth between budget and cancel token.
            _deep = _botType.GetMethods(BindingFlags.NonPublic | BindingFlags.Instance)
                .FirstOrDefault(m => m.Name == "ChooseMove" && m.GetParameters().Length == 6);
            _forget = _botType.GetMethod("Forget", BindingFlags.NonPublic | BindingFlags.Instance);
            var decision = method.ReturnType;
            _point = decision.GetProperty("Point");
            _x = (_point?.PropertyType ?? decision).GetProperty("X");
            _y = (_point?.PropertyType ?? decision).GetProperty("Y");
        }

        public object Create(BotLevel level, int seed)
        {
            // The widest public constructor whose every parameter has a default; the seed and the
            // level go by name, since older builds have no levels.
            var constructor = _botType.GetConstructors().Where(c => c.GetParameters().All(p => p.HasDefaultValue)).MaxBy(c => c.GetParameters().Length)
                ?? throw new InvalidOperationException("the other build's bot has no default constructor");
            // Parameters are filled by name, and those not known here keep their defaults. The
            // level goes over by its number, since the other build's enum is a different type, so
            // both builds must number their levels alike.
            var arguments = constructor.GetParameters().Select(p => p.Name switch
            {
                "seed" or "openingSeed" => seed,
                "level" => Enum.ToObject(p.ParameterType, (int)level),
                _ => p.DefaultValue,
            }).ToArray();
            return constructor.Invoke(arguments);
        }

        public object Choose(object bot, byte[] stones, int colour, bool forbidden, TimeSpan budget) => _choose(bot, stones, colour, forbidden, budget);

        public (long Nodes, TimeSpan Elapsed) SearchToDepth(object bot, byte[] stones, int colour, bool forbidden, int maxDepth)
        {
            if (_deep is null || _forget is null)
            {
                throw new InvalidOperationException("the other build's bot has no search to a fixed depth");
            }

            // Clears what earlier searches left behind; otherwise the positions and time would not
            // be those of a cold start.
            _forget.Invoke(bot, null);

            // Ten minutes is the budget SpeedRun gives this build too, so that the depth and not
            // the clock normally ends both searches. The call is compiled anew each time, before
            // the bot starts.
            var decision = Compile(_deep, withDepth: true)(bot, stones, colour, forbidden, TimeSpan.FromMinutes(10), maxDepth);
            var type = decision.GetType();
            // Unboxing demands the exact types: a Nodes property of type int would throw here, not
            // widen to long.
            return ((long)type.GetProperty("Nodes")!.GetValue(decision)!, (TimeSpan)type.GetProperty("Elapsed")!.GetValue(decision)!);
        }

        public GridPoint PointOf(object decision)
        {
            var point = _point is null ? decision : _point.GetValue(decision)!;
            return new GridPoint((int)_x!.GetValue(point)!, (int)_y!.GetValue(point)!);
        }

        /// <summary>A call of the span-taking method: the byte array becomes a span of the method's element type.</summary>
        private static Func<object, byte[], int, bool, TimeSpan, int, object> Compile(MethodInfo method, bool withDepth)
        {
            var spanType = method.GetParameters()[0].ParameterType;
            var element = spanType.GetGenericArguments()[0];
            // The signature is that of the delegate, whichever method is called. Skipping
            // visibility checks lets the code call the non-public overload with a depth.
            var dynamic = new DynamicMethod("ChooseMove", typeof(object), [typeof(object), typeof(byte[]), typeof(int), typeof(bool), typeof(TimeSpan), typeof(int)], typeof(ForeignBot).Module, skipVisibility: true);
            var il = dynamic.GetILGenerator();
            var cancel = il.DeclareLocal(typeof(CancellationToken));
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, method.DeclaringType!);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, typeof(ReadOnlySpan<byte>).GetMethod("op_Implicit", [typeof(byte[])])!);
            // A build that takes stones needs a span of its own stone type. The cast reinterprets
            // the same memory, and the length stays 225 only for an element of one byte.
            if (element != typeof(byte))
            {
                // Cast exists for Span and for ReadOnlySpan; the parameter's type name picks the
                // read-only one.
                var cast = typeof(MemoryMarshal).GetMethods()
                    .Single(m => m.Name == "Cast" && m.GetParameters()[0].ParameterType.Name.StartsWith("ReadOnlySpan", StringComparison.Ordinal))
                    .MakeGenericMethod(typeof(byte), element);
                il.Emit(OpCodes.Call, cast);
            }

            // On the IL stack an enum is just its integer, so the int colour fits a number or an
            // enum parameter alike.
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldarg_3);
            il.Emit(OpCodes.Ldarg, 4);
            if (withDepth)
            {
                il.Emit(OpCodes.Ldarg, 5);
            }

            // A zeroed token is CancellationToken.None, so only the budget or the depth can stop
            // the search.
            il.Emit(OpCodes.Ldloca, cancel);
            il.Emit(OpCodes.Initobj, typeof(CancellationToken));
            il.Emit(OpCodes.Ldloc, cancel);
            il.Emit(OpCodes.Callvirt, method);
            // Boxing lets a struct decision leave as object; for a class the instruction changes
            // nothing.
            il.Emit(OpCodes.Box, method.ReturnType);
            il.Emit(OpCodes.Ret);
            return dynamic.CreateDelegate<Func<object, byte[], int, bool, TimeSpan, int, object>>();
        }
    }

    /// <summary>Resolves the other build's own assemblies from its folder; shared framework ones as usual.</summary>
    private sealed class FolderContext(string folder) : AssemblyLoadContext(isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            // The folder comes first, by simple name and whatever the version, so a library lying
            // there is loaded a second time with types of its own. Null hands the name to the
            // default context.
            var path = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
