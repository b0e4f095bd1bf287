/*
 * Registers a scene under a fixed name and builds its widgets in code when the scene manager loads
 * it. Build makes a stretched root with a canvas and an event system, then adds each widget
 * through Child, which creates the node, parents it and sets its rectangle. The button, input
 * field and toggle have listeners that write to the log, and the wording of those lines is what an
 * outside test can look for. The counters live in the listeners' closures, so each build starts
 * them again from zero.
 */
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.EngineTestHost;

/// <summary>
/// A plain scene with Chinese text and a few widgets, for checking the window and the engine.
/// What the widgets receive is logged (and so printed), for a test that drives the window from outside.
/// </summary>
internal static class EngineTestScene
{
    /// <summary>
    /// Program both loads the scene by this name and waits for the active scene to carry it before
    /// reporting ready.
    /// </summary>
    public const string Name = "EngineTestScene";

    public static void Register() => SceneManager.RegisterScene(Name, _ => Build(), loadFrames: 1);

    private static void Build()
    {
        var root = new GameObject("UIRoot", typeof(RectTransform));
        var rootRt = (RectTransform)root.transform;
        // Anchors at opposite corners with no extra size make the root cover its whole area, which
        // the stretched background then inherits.
        rootRt.anchorMin = Vector2.zero;
        rootRt.anchorMax = Vector2.one;
        rootRt.sizeDelta = Vector2.zero;
        root.AddComponent<Canvas>();
        var events = new GameObject("EventSystem");
        events.transform.SetParent(root.transform, false);
        events.AddComponent<EventSystem>();

        // Added before the other widgets so that they are drawn over it.
        Image bg = Child(root, "Background", Vector2.zero, Vector2.zero, stretch: true).AddComponent<Image>();
        bg.color = new Color(0.93f, 0.82f, 0.62f, 1f);

        Text title = Child(root, "Title", new Vector2(0, 220), new Vector2(1000, 90)).AddComponent<Text>();
        title.text = "五子棋 · 引擎测试场景";
        title.fontSize = 64;
        title.alignment = TextAnchor.MiddleCenter;
        title.color = new Color(0.25f, 0.15f, 0.08f, 1f);

        Text body = Child(root, "Body", new Vector2(0, 110), new Vector2(1000, 80)).AddComponent<Text>();
        body.text = "黑棋先行，五子连珠者胜。English text 0123456789";
        body.fontSize = 32;
        body.alignment = TextAnchor.MiddleCenter;
        body.color = new Color(0.2f, 0.2f, 0.2f, 1f);

        GameObject btnGo = Child(root, "btnStart", new Vector2(0, -20), new Vector2(260, 70));
        Image btnImg = btnGo.AddComponent<Image>();
        btnImg.color = new Color(0.55f, 0.27f, 0.07f, 1f);
        Button button = btnGo.AddComponent<Button>();
        Text btnText = Child(btnGo, "Text", Vector2.zero, Vector2.zero, stretch: true).AddComponent<Text>();
        btnText.text = "开始游戏";
        btnText.fontSize = 34;
        btnText.alignment = TextAnchor.MiddleCenter;
        // Finds the label by its node name, so renaming the child created above would make this
        // lookup return null and fail here.
        btnGo.transform.Find("Text")!.gameObject.AddComponent<Outline>().effectColor = new Color(0.2f, 0.1f, 0f, 0.8f);
        title.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(2f, -2f);
        // The running number tells repeated clicks apart in the log; the body text shows the same
        // count on the canvas.
        int clicks = 0;
        button.onClick.AddListener(() =>
        {
            clicks++;
            body.text = $"按钮已点击 {clicks} 次";
            Debug.Log("测试按钮点击 " + clicks);
        });

        GameObject inputGo = Child(root, "nameInput", new Vector2(0, -130), new Vector2(420, 60));
        inputGo.AddComponent<Image>().color = Color.white;
        // For a stretched child the size is added to the parent's, so -20 on a field 420 wide
        // leaves 400 for the text. The placeholder uses the same rectangle, so the hint sits where
        // the typed text will appear.
        Text inputText = Child(inputGo, "Text", new Vector2(0, 0), new Vector2(-20, 0), stretch: true).AddComponent<Text>();
        inputText.fontSize = 30;
        inputText.alignment = TextAnchor.MiddleLeft;
        inputText.color = Color.black;
        Text placeholder = Child(inputGo, "Placeholder", new Vector2(0, 0), new Vector2(-20, 0), stretch: true).AddComponent<Text>();
        placeholder.text = "请输入昵称";
        placeholder.fontSize = 30;
        placeholder.alignment = TextAnchor.MiddleLeft;
        placeholder.color = new Color(0.5f, 0.5f, 0.5f, 1f);
        // Added once both texts exist, since it needs references to them.
        InputField input = inputGo.AddComponent<InputField>();
        input.textComponent = inputText;
        input.placeholder = placeholder;
        input.characterLimit = 12;
        input.onValueChanged.AddListener(t => Debug.Log("测试输入 " + t));
        // Numbers the submissions, so sending the same text twice still gives two different log
        // lines.
        int submits = 0;
        input.onSubmit.AddListener(t =>
        {
            submits++;
            Debug.Log($"测试输入提交 {submits}: {t}");
        });

        GameObject toggleGo = Child(root, "coordToggle", new Vector2(-120, -220), new Vector2(40, 40));
        toggleGo.AddComponent<Image>().color = Color.white;
        // Stretched with -10 each way, the mark is 30 by 30 inside the 40 by 40 box.
        Image mark = Child(toggleGo, "Checkmark", Vector2.zero, new Vector2(-10, -10), stretch: true).AddComponent<Image>();
        mark.color = new Color(0.1f, 0.5f, 0.1f, 1f);
        Toggle toggle = toggleGo.AddComponent<Toggle>();
        toggle.graphic = mark;
        // Set before the listener is attached, so the starting state is neither logged nor
        // counted; the first flip is number 1 and reports off.
        toggle.isOn = true;
        int flips = 0;
        toggle.onValueChanged.AddListener(on =>
        {
            flips++;
            Debug.Log($"测试开关 {flips}: {(on ? "开" : "关")}");
        });
        Text toggleLabel = Child(root, "coordLabel", new Vector2(40, -220), new Vector2(240, 40)).AddComponent<Text>();
        toggleLabel.text = "显示坐标";
        toggleLabel.fontSize = 28;
        toggleLabel.color = Color.black;
        toggleLabel.alignment = TextAnchor.MiddleLeft;

        // The slider has no listener, so moving it shows on the canvas only.
        GameObject sliderGo = Child(root, "volume", new Vector2(0, -290), new Vector2(400, 16));
        sliderGo.AddComponent<Image>().color = new Color(0.6f, 0.6f, 0.6f, 1f);
        GameObject fill = Child(sliderGo, "Fill", Vector2.zero, Vector2.zero, stretch: true);
        fill.AddComponent<Image>().color = new Color(0.55f, 0.27f, 0.07f, 1f);
        Slider slider = sliderGo.AddComponent<Slider>();
        // The fill is assigned before the value so that the slider has a bar to size: 0.6 of a 400
        // wide track is 240.
        slider.fillRect = (RectTransform)fill.transform;
        slider.value = 0.6f;
    }

    /// <summary>
    /// Creates the node with a RectTransform from the start, which the cast below relies on. With
    /// stretch the size is a difference from the parent's size; without it the anchors stay as a
    /// new RectTransform has them.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, Vector2 pos, Vector2 size, bool stretch = false)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        var rt = (RectTransform)go.transform;
        if (stretch)
        {
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
        }

        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }
}
