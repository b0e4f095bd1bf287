/*
 * Builds a sample board from the prefabs of the chess bundle, for the gallery to show beneath the
 * fight window. Both public builders end in the private Build, which clones the board, adds stones
 * as its children and places the two markers. ShowLabels and ShowFive then alter a board already
 * built. Coordinates are intersections from 0 to 14, used directly as local positions.
 */
using Gomoku.Engine;
using Object = Gomoku.Engine.Object;

namespace Gomoku.LookGallery;

/// <summary>The fight scene's board with a game in progress, as the fight window sees it.</summary>
internal static class Board
{
    /// <summary>Black has just made five on row 7 (columns 3–7); White's last stone is at (9, 9).</summary>
    private static readonly (int X, int Y, bool Black)[] s_moves =
    [
        (7, 7, true), (8, 8, false), (6, 7, true), (8, 7, false), (5, 7, true), (8, 6, false),
        (8, 9, true), (4, 8, false), (4, 7, true), (7, 9, false), (3, 7, true), (9, 9, false),
    ];

    /// <summary>A board with <paramref name="stones"/> stones, alternately black and white, spiralling out from the centre.</summary>
    public static GameObject? BuildCrowded(AssetBundle? chess, int stones)
    {
        var moves = new List<(int, int, bool)>();
        // The spiral walks legs of length 1, 1, 2, 2, 3, 3 and so on, turning a quarter after
        // each: (7, 7), (8, 7), (8, 8), (7, 8), (6, 8), (6, 7), (6, 6).
        int x = 7, y = 7, dx = 1, dy = 0, run = 1;
        // The board has 15 × 15 = 225 points, and without this cap a larger request would loop
        // forever. Zero or a negative count gives an empty board.
        while (moves.Count < Math.Min(stones, 225))
        {
            for (int twice = 0; twice < 2 && moves.Count < stones; twice++)
            {
                for (int i = 0; i < run && moves.Count < stones; i++)
                {
                    // Matters only above 225 stones: the first leg of length 15 fills the last
                    // row, and the second then walks along x = 15, where nothing is added.
                    if (x is >= 0 and < 15 && y is >= 0 and < 15)
                    {
                        moves.Add((x, y, moves.Count % 2 == 0));
                    }

                    x += dx;
                    y += dy;
                }

                (dx, dy) = (-dy, dx);
            }

            run++;
        }

        return Build(chess, moves);
    }

    public static GameObject? Build(AssetBundle? chess) => Build(chess, s_moves);

    /// <summary>
    /// Gives null when the bundle or the board prefab is missing. A missing stone prefab only
    /// leaves out the stones of that colour.
    /// </summary>
    private static GameObject? Build(AssetBundle? chess, IEnumerable<(int X, int Y, bool Black)> moves)
    {
        GameObject? template = chess?.LoadAsset<GameObject>("QiPan");
        if (template is null)
        {
            return null;
        }
        GameObject board = Object.Instantiate(template);
        GameObject? black = chess!.LoadAsset<GameObject>("ChessBlack");
        GameObject? white = chess.LoadAsset<GameObject>("ChessWhite");
        foreach (var (x, y, isBlack) in moves)
        {
            GameObject? stoneTemplate = isBlack ? black : white;
            if (stoneTemplate is not null)
            {
                // As a child of the board, the stone needs only its intersection as local position
                // and goes away when the board is destroyed.
                GameObject stone = Object.Instantiate(stoneTemplate, board.transform);
                stone.transform.localPosition = new Vector3(x, y, 0f);
            }
        }
        // These positions are fixed and suit s_moves, whose last stone is at (9, 9); a crowded
        // board gets the same ones.
        Place(board, "biao", 10, 10, 0f);
        Place(board, "dian", 9, 9, 0.07f);
        return board;
    }

    /// <summary>Shows the labelled board picture instead of the plain one.</summary>
    public static void ShowLabels(GameObject board, bool labels)
    {
        board.transform.Find("qiPan1")?.gameObject.SetActive(!labels);
        board.transform.Find("qiPan2")?.gameObject.SetActive(labels);
    }

    /// <summary>Lights the winning-line markers on Black's five.</summary>
    public static void ShowFive(GameObject board)
    {
        for (int i = 0; i < 5; i++)
        {
            // Marker names count from 1 and columns from 3, so dian_1 goes to x = 3 and dian_5 to
            // x = 7. The prefab keeps the markers inactive and off the board, so each must be both
            // moved and switched on.
            Transform? marker = board.transform.Find($"dianList/dian_{i + 1}");
            if (marker is not null)
            {
                marker.localPosition = new Vector3(3 + i, 7.07f, 0f);
                marker.gameObject.SetActive(true);
            }
        }
    }

    private static void Place(GameObject board, string name, float x, float y, float lift)
    {
        if (board.transform.Find(name) is { } marker)
        {
            marker.localPosition = new Vector3(x, y + lift, 0f);
        }
    }
}
