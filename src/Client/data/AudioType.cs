/*
 * Identifies each sound for AudioManager, which caches clips by these values and reports their
 * names in its play log.
 */
namespace Gomoku.Client;

/// <summary>Every sound the client plays.</summary>
public enum AudioType
{
    btnClick = 0,
    btnClose = 1,
    bgHome = 2,
    bgMain = 3,
    fbxZhanShi = 4,
    fbxJinBi = 5,
    fbxFail = 6,
    fbxSuccess = 7,
    fbxFight = 8,
    fbxChess = 9,
    fbxTick = 10,
}
