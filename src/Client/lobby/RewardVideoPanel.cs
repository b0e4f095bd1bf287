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

    private Text? countdownTx;
    private RectTransform? progressFill;
    private Button? closeButton;
    private float duration;
    private float trackWidth;
    private float elapsed;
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
        backdrop.raycastTarget = true;
        root.transform.SetAsLastSibling();

        // The "video": a screen area with a title and a progress line.
        Vector2 screenSize = landscape ? new Vector2(880f, 495f) : new Vector2(360f, 560f);
        GameObject screen = NewNode("Screen", root.transform);
        Place((RectTransform)screen.transform, new Vector2(0f, 30f), screenSize);
        screen.AddComponent<Image>().color = Screen;

        Text title = NewText("Title", screen.transform, "五子棋 · 精彩对局", 40, Color.white);
        Place((RectTransform)title.transform, new Vector2(0f, 40f), new Vector2(screenSize.x, 60f));
        Text subtitle = NewText("Subtitle", screen.transform, "观看视频可获得一个金币宝箱", 24, Accent);
        Place((RectTransform)subtitle.transform, new Vector2(0f, -20f), new Vector2(screenSize.x, 40f));

        GameObject track = NewNode("Progress", screen.transform);
        Place((RectTransform)track.transform, new Vector2(0f, -screenSize.y / 2f + 24f), new Vector2(screenSize.x - 48f, 8f));
        track.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.2f);
        GameObject fill = NewNode("Fill", track.transform);
        RectTransform fillRect = (RectTransform)fill.transform;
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

        RewardVideoPanel panel = root.AddComponent<RewardVideoPanel>();
        panel.countdownTx = countdown;
        panel.progressFill = fillRect;
        panel.closeButton = button;
        panel.duration = Mathf.Max(0.1f, seconds);
        panel.onClosed = onClosed;
        panel.trackWidth = screenSize.x - 48f;
        button.onClick.AddListener(panel.Close);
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

        closed = true;
        closeButton?.onClick.RemoveAllListeners();
        Destroy(gameObject);
        onClosed?.Invoke(this);
    }

    protected override void Update()
    {
        if (closed)
        {
            return;
        }

        elapsed += Time.unscaledDeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        float remaining = Remaining;
        if (countdownTx is not null)
        {
            countdownTx.text = remaining > 0f
                ? "视频剩余 " + Mathf.CeilToInt(remaining) + " 秒"
                : "视频播放完毕,关闭即可领取宝箱";
        }

        if (progressFill is not null)
        {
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

    private static void Stretch(RectTransform rect)
    {
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = Vector2.zero;
        rect.sizeDelta = Vector2.zero;
    }

    private static void Place(RectTransform rect, Vector2 position, Vector2 size)
    {
        rect.anchorMin = new Vector2(0.5f, 0.5f);
        rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
    }
}
