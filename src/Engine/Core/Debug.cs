using System.Globalization;

namespace Gomoku.Engine;

/// <summary>The log: plain, warning and error lines (see <see cref="EngineLog"/> for where they go).</summary>
public static class Debug
{
    public static void Log(object? message) => EngineLog.Write(LogType.Log, Format(message));

    public static void Log(object? message, Object? context) => Log(message);

    public static void LogFormat(string format, params object?[] args) => Log(string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogWarning(object? message) => EngineLog.Write(LogType.Warning, Format(message));

    public static void LogWarning(object? message, Object? context) => LogWarning(message);

    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogError(object? message) => EngineLog.Write(LogType.Error, Format(message));

    public static void LogError(object? message, Object? context) => LogError(message);

    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogException(Exception exception) => EngineLog.Write(LogType.Exception, exception.ToString());

    public static void LogException(Exception exception, Object? context) => LogException(exception);

    public static void Assert(bool condition)
    {
        if (!condition)
        {
            EngineLog.Write(LogType.Assert, "Assertion failed");
        }
    }

    public static void Assert(bool condition, object? message)
    {
        if (!condition)
        {
            EngineLog.Write(LogType.Assert, "Assertion failed: " + Format(message));
        }
    }

    private static string Format(object? message) => message switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? string.Empty,
    };
}
