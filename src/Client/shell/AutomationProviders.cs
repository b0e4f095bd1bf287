using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// Where the automation server gets what only other parts of the client know. Each part
/// assigns its provider once it exists (for example in its manager's Init); a command whose
/// provider is not set answers with an error saying so. Providers run on the main thread.
/// </summary>
internal static class AutomationProviders
{
    static AutomationProviders() => ClientWorldReset.Register(Reset);

    /// <summary>The open windows in draw order (the window manager).</summary>
    public static Func<IReadOnlyList<AutomationWindow>>? Windows { get; set; }

    /// <summary>The stones of the board model as (x, y, type), or null when there is no board (the fight).</summary>
    public static Func<IReadOnlyList<(int X, int Y, int Type)>?>? Board { get; set; }

    /// <summary>The board object whose local (x, y, 0) is intersection (x, y); world space when not set.</summary>
    public static Func<Transform?>? BoardTransform { get; set; }

    /// <summary>Whether the message overlay shows, and its text (the shell).</summary>
    public static Func<(bool Visible, string Text)>? Notice { get; set; }

    /// <summary>
    /// Network messages from index <c>since</c>: objects with i, dir ("in"/"out"), op, sub and
    /// value (a record as an object of its public fields, a list as an array). Any field named
    /// "password" is masked by the server as well.
    /// </summary>
    public static Func<int, IEnumerable<object>>? NetMessages { get; set; }

    /// <summary>Sounds from index <c>since</c> as objects with i and type; the engine's record of clip names when not set.</summary>
    public static Func<int, IEnumerable<object>>? Sounds { get; set; }

    public static void Reset()
    {
        Windows = null;
        Board = null;
        BoardTransform = null;
        Notice = null;
        NetMessages = null;
        Sounds = null;
    }
}
