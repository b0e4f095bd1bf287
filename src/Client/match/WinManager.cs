using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>Turns a win that the rule check found into the game-over report to the server.</summary>
public sealed class WinManager : Singleton<WinManager>
{
    public void WinGame(ChessPiecesType winner)
    {
        switch (winner)
        {
            case ChessPiecesType.White:
                Debug.Log("白棋获胜了");
                WQZControl.Instance.SendGameOverMsg(ChessPiecesType.White);
                break;
            case ChessPiecesType.Black:
                Debug.Log("黑棋胜利了");
                WQZControl.Instance.SendGameOverMsg(ChessPiecesType.Black);
                break;
            default:
                Debug.LogError("gameover is error");
                break;
        }
    }
}
