namespace Gomoku.Client;

/// <summary>Board display choices that last for the run only.</summary>
public static class QiPanData
{
    static QiPanData() => ClientWorldReset.Register(() => isShowQiPanXiaBiao = false);

    /// <summary>Show the board picture that carries coordinate labels. Not stored across runs.</summary>
    public static bool isShowQiPanXiaBiao;
}
