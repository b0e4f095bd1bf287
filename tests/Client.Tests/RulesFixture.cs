using Gomoku.Client;
using Gomoku.Engine;

namespace Client.Tests;

/// <summary>
/// A fresh board manager with its outward calls caught: notices, selection-marker moves, marked
/// winning lines and declared winners. Restores the real outward calls when disposed.
/// </summary>
internal sealed class RulesFixture : IDisposable
{
    private readonly Action<Vector3> _setBiaoPos = CheckerboardManager.SetBiaoPosCallBack;
    private readonly Action<List<Vector3>> _setWindDian = CheckerboardManager.SetWindDianCallBack;
    private readonly Action<ChessPiecesType> _winGame = CheckerboardManager.WinGameCallBack;
    private readonly Action<string> _debugLog = CheckerboardManager.DebugLogCallBack;
    private readonly int _firstLogLine;

    public RulesFixture(bool init = true)
    {
        EngineHost.ResetWorld();
        Singleton<CheckerboardManager>.ResetInstance();
        CheckerboardManager.SetBiaoPosCallBack = Markers.Add;
        CheckerboardManager.SetWindDianCallBack = line => WinLines.Add([.. line]);
        CheckerboardManager.WinGameCallBack = Winners.Add;
        CheckerboardManager.DebugLogCallBack = Notices.Add;
        _firstLogLine = EngineLog.Count;
        if (init)
        {
            Manager.Init();
        }
    }

    public CheckerboardManager Manager => CheckerboardManager.Instance;

    public List<string> Notices { get; } = [];

    public List<Vector3> Markers { get; } = [];

    public List<List<Vector3>> WinLines { get; } = [];

    public List<ChessPiecesType> Winners { get; } = [];

    /// <summary>Log lines written since the fixture was made, as "level: text".</summary>
    public List<string> Log =>
        EngineLog.Since(_firstLogLine).Select(l => $"{l.Level.ToString().ToLowerInvariant()}: {l.Text}").ToList();

    /// <summary>Lets notices go to the real message overlay again.</summary>
    public void UseRealNotices() => CheckerboardManager.DebugLogCallBack = _debugLog;

    public static Vector3 At(float x, float y) => new(x, y, 0);

    /// <summary>Records stones given as "x,y" pairs separated by spaces.</summary>
    public void Record(ChessPiecesType type, string points)
    {
        foreach (string point in points.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] xy = point.Split(',');
            Manager.RecordChessMsg(At(int.Parse(xy[0]), int.Parse(xy[1])), type);
        }
    }

    public void Dispose()
    {
        CheckerboardManager.SetBiaoPosCallBack = _setBiaoPos;
        CheckerboardManager.SetWindDianCallBack = _setWindDian;
        CheckerboardManager.WinGameCallBack = _winGame;
        CheckerboardManager.DebugLogCallBack = _debugLog;
        Singleton<CheckerboardManager>.ResetInstance();
    }
}
