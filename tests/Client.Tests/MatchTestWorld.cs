using Gomoku.Client;
using Gomoku.Engine;
using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;

namespace Client.Tests;

/// <summary>
/// One client in a fight, without a server: the fight scene's board component, the fight window,
/// the audio and the window manager, with every message the client sends caught and every message
/// from the server handed to the fight handler as the dispatch would.
/// </summary>
internal sealed class MatchTestWorld : IDisposable
{
    public const int SelfId = 11;
    public const int OpponentId = 22;

    private readonly ShellTestWorld _world = ShellTestWorld.Fresh();
    private readonly FightHandler _handler = new();
    private readonly int _firstLogLine;

    public MatchTestWorld()
    {
        _world.StartWindowManager(updateEveryFrame: true);
        _world.StartAudio();
        StartupScene.Register();
        GameSceneManager.Instance.Init(_world.Host);
        MatchLinks.SendMsg = (op, sub, value) => Sent.Add((op, sub, value));
        MatchLinks.LoggedInUserId = () => SelfId;
        MatchLinks.TierName = score => "段位" + score;
        ChessPiecesManager.Instance.Init();
        _firstLogLine = EngineLog.Count;
        FirstPlay = AudioLog.Count;
    }

    public List<(int Op, int Sub, object? Value)> Sent { get; } = new();

    public int FirstPlay { get; set; }

    /// <summary>The routine host of the test world (the shell's component in a real run).</summary>
    public MonoBehaviour Host => _world.Host;

    public WQZFightStart? Board { get; private set; }

    public WZQFightWindow Window => UIManager.Instance.FindWindowByName<WZQFightWindow>("WZQFightWindow")!;

    public WZQFightPanel Panel => Window.fightPanel!;

    public WQZControl Control => WQZControl.Instance;

    public static Vector3 At(float x, float y) => new(x, y, 0);

    public void Dispose() => _world.Dispose();

    /// <summary>Builds the fight scene's board, as loading the fight scene does; the window opens with it.</summary>
    public void EnterFightScene()
    {
        Board = new GameObject("FightScene").AddComponent<WQZFightStart>();
        _world.RunFrames(1, 0.02f);
    }

    /// <summary>Enters the fight scene and plays the server's opening messages; the fight starts 3 s after 5/2.</summary>
    public void StartFight(bool selfIsBlack, bool jinShow = false)
    {
        EnterFightScene();
        Receive(5, 5, SelfId);
        Receive(5, 3, selfIsBlack ? SelfId : OpponentId);
        Receive(5, 23, jinShow);
        Receive(5, 2, Players());
        Run(3.05f);
    }

    public static UserListDataDto Players() => new()
    {
        userDataDtos = new List<UserDataDto>
        {
            new() { id = OpponentId, userName = "对手甲", dwScore = 1300 },
            new() { id = SelfId, userName = "本方乙", dwScore = 980 },
        },
    };

    public void Receive(int op, int sub, object? value)
    {
        Assert.Equal(5, op);
        _handler.OnReceive(sub, value);
    }

    /// <summary>The opponent's move as the server relays it (5/7), then one frame.</summary>
    public void OpponentMoves(ChessPiecesType type, float x, float y)
    {
        Receive(5, 7, new CheckDto((int)type, x, y, 0));
        Step();
    }

    /// <summary>A pointer press and release at the screen point of the board point (x, y).</summary>
    public void Tap(float x, float y)
    {
        Vector3 world = Board!.transform.TransformPoint(At(x, y));
        Vector3 screen = Camera.main!.WorldToScreenPoint(world);
        EngineHost.InjectClick(new Vector2(screen.x, screen.y));
        _world.RunFrames(2, 0.02f);
    }

    /// <summary>Selects and places a stone with two taps.</summary>
    public void Place(float x, float y)
    {
        Tap(x, y);
        Tap(x, y);
    }

    /// <summary>A press and release at the centre of a widget, through the normal pointer path.</summary>
    public void Click(Component widget)
    {
        Rect rect = ((RectTransform)widget.transform).WorldRect;
        EngineHost.InjectClick(rect.center);
        _world.RunFrames(2, 0.02f);
    }

    public void Step() => _world.RunFrames(1, 0.02f);

    public void Run(float seconds) => _world.RunFor(seconds);

    public void RunFrames(int frames, float seconds) => _world.RunFrames(frames, seconds);

    public IEnumerable<(int Op, int Sub, object? Value)> SentOf(int sub) => Sent.Where(m => m.Op == 5 && m.Sub == sub);

    public IReadOnlyList<string> Notices() =>
        EngineLog.Since(_firstLogLine).Where(l => l.Text.StartsWith("提示: ", StringComparison.Ordinal)).Select(l => l.Text["提示: ".Length..]).ToArray();

    public IReadOnlyList<string> LogLines() => EngineLog.Since(_firstLogLine).Select(l => l.Text).ToArray();

    public IReadOnlyList<string> PlayedClips() => AudioLog.Since(FirstPlay).Select(p => p.Clip).ToArray();

    public IReadOnlyList<(int X, int Y, int Type)> Stones() => WQZFightStart.BoardStones() ?? Array.Empty<(int, int, int)>();

    public int StoneObjects() => ChessPiecesManager.Instance.allChessDic.Count(c => c != null);
}
