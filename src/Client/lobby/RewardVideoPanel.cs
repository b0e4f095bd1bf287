/*
 * Builds and runs the rewarded video entirely in code: no video file is played, only a timer
 * drives texts, a progress bar and, in landscape, a replayed game. RewardVideoSdk.Show calls
 * Create, which lays out the nodes, loads the sprites and fills the component's fields. From then
 * on Update adds frame time to elapsed, and the countdown, the bar and the stones are all derived
 * from that one value. Close ends the run: it releases the sprites, destroys the object and hands
 * the panel back through onClosed, where the SDK queues its own callback.
 */
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>
/// The full-window panel in which the rewarded-video service plays a video: a running picture,
/// a countdown and a close button. The player may close it at any time; the close is reported once.
/// </summary>
public sealed class RewardVideoPanel : MonoBehaviour
{
    private static readonly Color Backdrop = new(0.04f, 0.05f, 0.07f, 0.96f);
    private static readonly Color Screen = new(0.13f, 0.16f, 0.22f, 1f);
    private static readonly Color Accent = new(0.95f, 0.72f, 0.25f, 1f);

    /// <summary>
    /// BoardSize / BoardPicturePixels, 380 / 620 or about 0.613, converts picture pixels to UI
    /// units for the stones in ReplayMoves.
    /// </summary>
    private const float BoardSize = 380f;
    private const float BoardPicturePixels = 620f;
    /// <summary>
    /// Nine moves at this pace end at 4.05 s, inside the SDK's default 5 s. With a shorter video
    /// the replay still finishes while the panel stays open, because elapsed keeps growing.
    /// </summary>
    private const float MoveSeconds = 0.45f;

    // A short game: Black's stones are the even entries and end on a diagonal five.
    private static readonly (int I, int J)[] ReplayMovesList =
    [
        (7, 7), (7, 8), (8, 8), (9, 9), (6, 6), (8, 6), (5, 5), (6, 7), (4, 4),
    ];

    private static string ChessPackage => Application.streamingAssetsPath + "/GameRes/chess";

    private Text? countdownTx;
    private RectTransform? progressFill;
    private Button? closeButton;
    private float duration;
    private float trackWidth;
    private RectTransform? boardRect;
    /// <summary>
    /// The three sprites are held together or not at all: LoadBoardPictures drops a partial set and
    /// ReleaseBoardPictures clears them in one go.
    /// </summary>
    private Sprite? boardSprite;
    private Sprite? blackSprite;
    private Sprite? whiteSprite;
    /// <summary>
    /// Stones placed so far, and so also the index of the next move to place.
    /// </summary>
    private int movesShown;
    private float elapsed;
    /// <summary>
    /// Set by Close and not cleared again; it turns a second Close into a no-op and stops Update.
    /// </summary>
    private bool closed;
    private Action<RewardVideoPanel>? onClosed;

    /// <summary>Seconds left until the video counts as watched.</summary>
    public float Remaining => Mathf.Max(0f, duration - elapsed);

    public Button? CloseButton => closeButton;

    /// <summary>Builds the panel in front of every window.</summary>
    internal static RewardVideoPanel Create(float seconds, bool landscape, Action<RewardVideoPanel> onClosed)
    {
        GameObject root = NewNode("RewardVideoPanel", FindCanvasParent());
        RectTransform rootRect = (RectTransform)root.transform;
        Stretch(rootRect);
        Image backdrop = root.AddComponent<Image>();
        backdrop.color = Backdrop;
        // Catches presses beside the close button, so they do not reach the windows behind.
        backdrop.raycastTarget = true;
        root.transform.SetAsLastSibling();

        // The "video": a screen area with a title and a progress line.
        Vector2 screenSize = landscape ? new Vector2(880f, 495f) : new Vector2(360f, 560f);
        GameObject screen = NewNode("Screen", root.transform);
        Place((RectTransform)screen.transform, new Vector2(0f, 30f), screenSize);
        screen.AddComponent<Image>().color = Screen;

        // Added before the board is built, because LoadBoardPictures keeps the sprites in this
        // component's fields.
        RewardVideoPanel panel = root.AddComponent<RewardVideoPanel>();

        // Landscape: a game replays on a small board beside the titles; portrait: titles only.
        float textX = 0f;
        // Portrait never loads the sprites. When a landscape load fails, textX stays 0 and the
        // titles use the full width, as in portrait.
        if (landscape && panel.LoadBoardPictures())
        {
            GameObject board = NewNode("Board", screen.transform);
            panel.boardRect = (RectTransform)board.transform;
            // Leaves a margin of 40 on the left: x = -440 + 40 + 190 = -210, so the board spans
            // -400 to -20.
            Place(panel.boardRect, new Vector2(-screenSize.x / 2f + 40f + BoardSize / 2f, 12f), new Vector2(BoardSize, BoardSize));
            board.AddComponent<Image>().sprite = panel.boardSprite;
            textX = BoardSize / 2f + 20f;
        }

        // Beside the board the text is 880 - 460 = 420 wide around x = 210, so it spans 0 to 420
        // and clears the board's right edge at -20.
        float textWidth = screenSize.x - (textX > 0f ? BoardSize + 80f : 0f);
        Text title = NewText("Title", screen.transform, "五子棋 · 精彩对局", 40, Color.white);
        Place((RectTransform)title.transform, new Vector2(textX, 40f), new Vector2(textWidth, 60f));
        Text subtitle = NewText("Subtitle", screen.transform, "观看视频可获得一个金币宝箱", 24, Accent);
        Place((RectTransform)subtitle.transform, new Vector2(textX, -20f), new Vector2(textWidth, 40f));

        GameObject track = NewNode("Progress", screen.transform);
        Place((RectTransform)track.transform, new Vector2(0f, -screenSize.y / 2f + 24f), new Vector2(screenSize.x - 48f, 8f));
        track.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.2f);
        GameObject fill = NewNode("Fill", track.transform);
        RectTransform fillRect = (RectTransform)fill.transform;
        // Anchors and pivot sit on the track's left edge, so sizeDelta.x is the bar's width and it
        // grows to the right; the vertical anchors give it the track's height.
        fillRect.anchorMin = new Vector2(0f, 0f);
        fillRect.anchorMax = new Vector2(0f, 1f);
        fillRect.pivot = new Vector2(0f, 0.5f);
        fillRect.anchoredPosition = Vector2.zero;
        fillRect.sizeDelta = new Vector2(0f, 0f);
        fill.AddComponent<Image>().color = Accent;

        Text countdown = NewText("Countdown", root.transform, string.Empty, 26, Color.white);
        Place((RectTransform)countdown.transform, new Vector2(0f, -screenSize.y / 2f - 10f), new Vector2(600f, 40f));

        GameObject close = NewNode("btnClose", root.transform);
        Place((RectTransform)close.transform, new Vector2(0f, -screenSize.y / 2f - 70f), new Vector2(220f, 60f));
        close.AddComponent<Image>().color = Accent;
        Button button = close.AddComponent<Button>();
        Text closeLabel = NewText("Label", close.transform, "关闭广告", 28, new Color(0.2f, 0.12f, 0.02f, 1f));
        Stretch((RectTransform)closeLabel.transform);

        panel.countdownTx = countdown;
        panel.progressFill = fillRect;
        panel.closeButton = button;
        // The floor of 0.1 s keeps Refresh from dividing by zero.
        panel.duration = Mathf.Max(0.1f, seconds);
        panel.onClosed = onClosed;
        // Must equal the track's width set above, or a full bar would not end at the track's end.
        panel.trackWidth = screenSize.x - 48f;
        button.onClick.AddListener(panel.Close);
        // Fills in the countdown at once; it would stay empty until the first Update otherwise.
        panel.Refresh();
        return panel;
    }

    /// <summary>The player closes the video, watched to its end or not.</summary>
    public void Close()
    {
        if (closed)
        {
            return;
        }

        // Set first, so that a call coming back in from onClosed returns immediately.
        closed = true;
        closeButton?.onClick.RemoveAllListeners();
        ReleaseBoardPictures();
        Destroy(gameObject);
        onClosed?.Invoke(this);
    }

    protected override void Update()
    {
        if (closed)
        {
            return;
        }

        // Unscaled time keeps the video running even when the game's time scale is zero.
        elapsed += Time.unscaledDeltaTime;
        Refresh();
        ReplayMoves();
    }

    /// <summary>
    /// Covers a destruction that did not go through Close; after Close the fields are null and
    /// nothing is released twice.
    /// </summary>
    protected override void OnDestroy() => ReleaseBoardPictures();

    private bool LoadBoardPictures()
    {
        boardSprite = ResManager.Instance.ResLoadTforAsset<Sprite>("qipan_plain", ChessPackage, false);
        blackSprite = ResManager.Instance.ResLoadTforAsset<Sprite>("chess_black", ChessPackage, false);
        whiteSprite = ResManager.Instance.ResLoadTforAsset<Sprite>("chess_white", ChessPackage, false);
        if (boardSprite is null || blackSprite is null || whiteSprite is null)
        {
            // Gives back whichever sprites did load before reporting failure.
            ReleaseBoardPictures();
            return false;
        }

        return true;
    }

    private void ReleaseBoardPictures()
    {
        foreach (Sprite? sprite in new[] { boardSprite, blackSprite, whiteSprite })
        {
            if (sprite is not null)
            {
                ResManager.Instance.ReleaseUnInsAsset(ChessPackage, sprite);
            }
        }

        // Makes a repeated release harmless and lets ReplayMoves return early.
        boardSprite = blackSprite = whiteSprite = null;
    }

    // One stone of the replay every MoveSeconds, Black first, until Black's diagonal five.
    private void ReplayMoves()
    {
        if (boardRect is null || blackSprite is null || whiteSprite is null)
        {
            return;
        }

        // Whole steps elapsed, capped at the list's length: at 1.0 s, 1.0 / 0.45 truncates to 2
        // stones. The loop catches up when one long frame covers several steps.
        int due = Mathf.Min(ReplayMovesList.Length, (int)(elapsed / MoveSeconds));
        while (movesShown < due)
        {
            (int i, int j) = ReplayMovesList[movesShown];
            GameObject stone = NewNode("Stone" + movesShown, boardRect);
            float scale = BoardSize / BoardPicturePixels;
            // Line i lies 44 + 38 * i pixels from the picture's left edge, and j counts upwards
            // from the bottom. Move (7, 7) gives 44 + 266 - 310 = 0 on both axes, the centre; (4,
            // 4) gives -114, about -70 after scaling.
            Place(
                (RectTransform)stone.transform,
                new Vector2((44f + 38f * i - BoardPicturePixels / 2f) * scale, (BoardPicturePixels / 2f - 44f - 38f * (14 - j)) * scale),
                new Vector2(40f * scale, 40f * scale));
            stone.AddComponent<Image>().sprite = movesShown % 2 == 0 ? blackSprite : whiteSprite;
            movesShown++;
        }
    }

    private void Refresh()
    {
        float remaining = Remaining;
        if (countdownTx is not null)
        {
            // Rounded up, so 4.2 s left reads 5, and 0 is never shown because the finished text
            // takes over.
            countdownTx.text = remaining > 0f
                ? "视频剩余 " + Mathf.CeilToInt(remaining) + " 秒"
                : "视频播放完毕,关闭即可领取宝箱";
        }

        if (progressFill is not null)
        {
            // Clamped because elapsed runs past duration until the player closes: 2.5 s of 5 on a
            // track of 832 gives 416, and 7 s still gives 832.
            progressFill.sizeDelta = new Vector2(trackWidth * Mathf.Clamp01(elapsed / duration), 0f);
        }
    }

    // The video plays over everything the client shows.
    private static Transform? FindCanvasParent() => UIManager.Instance.uiWindRoot;

    private static GameObject NewNode(string name, Transform? parent)
    {
        var node = new GameObject(name, typeof(RectTransform));
        if (parent is not null)
        {
            node.transform.SetParent(parent, false);
        }

        return node;
    }

    private static Text NewText(string name, Transform parent, string text, int size, Color color)
    {
        GameObject node = NewNode(name, parent);
        Text widget = node.AddComponent<Text>();
        widget.text = text;
        widget.fontSize = size;
        widget.color = color;
        widget.alignment = TextAnchor.MiddleCenter;
        return widget;
    }

    /// <summary>
    /// Ties the rect to its parent's corners with no size offset, so it follows the parent's size.
    /// </summary>
    private static void Stretch(RectTransform rect)
    {
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = Vector2.zero;
        rect.sizeDelta = Vector2.zero;
    }

    /// <summary>
    /// Position is the offset of the rect's centre from the parent's centre, with y pointing up.
    /// </summary>
    private static void Place(RectTransform rect, Vector2 position, Vector2 size)
    {
        rect.anchorMin = new Vector2(0.5f, 0.5f);
        rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
    }
}
