/*
 * Tests the UI widgets with injected input and no window of their own. The constructor lays a
 * canvas over the whole screen, MakeButton and MakeInput put widgets on it, and input injected
 * through EngineHost takes effect in the frames stepped afterwards. Widgets are placed relative to
 * the canvas centre, which the tests click as (640, 360), so a widget's offset is added to that
 * point to find where to press. Outcomes are collected by listeners on the widgets' events and
 * compared at the end.
 */
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Engine.Tests;

/// <summary>
/// The world is emptied before each test by the base class, so widgets of one test can't catch the
/// clicks of another.
/// </summary>
public sealed class WidgetTests : WorldFixture
{
    private readonly RectTransform _canvas;

    public WidgetTests()
    {
        // The root stretches over the whole screen: anchors in opposite corners and no extra size.
        var root = new GameObject("UIRoot", typeof(RectTransform));
        _canvas = (RectTransform)root.transform;
        _canvas.anchorMin = Vector2.zero;
        _canvas.anchorMax = Vector2.one;
        _canvas.sizeDelta = Vector2.zero;
    }

    [Fact]
    public void ClickReachesOnlyTheTopMostWidget()
    {
        var clicks = new List<string>();
        Button under = MakeButton("under", new Vector2(0, 0), new Vector2(300, 300));
        // This button spans x 590..740 at most and lies wholly inside the lower one, which covers
        // 490..790.
        Button over = MakeButton("over", new Vector2(50, 0), new Vector2(100, 100));
        under.onClick.AddListener(() => clicks.Add("under"));
        over.onClick.AddListener(() => clicks.Add("over"));

        Click(new Vector2(690, 360)); // inside both: the later sibling is on top
        Click(new Vector2(560, 360)); // inside the lower one only
        under.transform.SetAsLastSibling();
        // Same point as the first click. Only the sibling order has changed, so a different
        // receiver proves that order decides who is on top.
        Click(new Vector2(690, 360));

        Assert.Equal(new[] { "over", "under", "under" }, clicks);
    }

    [Fact]
    public void BlockingBackgroundSwallowsClicksAndCountsAsPointerOverUi()
    {
        int clicks = 0;
        Button b = MakeButton("btn", Vector2.zero, new Vector2(200, 100));
        b.onClick.AddListener(() => clicks++);
        var overlay = new GameObject("Gobug", typeof(RectTransform));
        overlay.transform.SetParent(_canvas, false);
        Stretch((RectTransform)overlay.transform);
        Image notice = overlay.AddComponent<Image>(); // an overlay that catches nothing

        // The pointer state is worked out in a frame, so each move needs a Step before it can be
        // asked for.
        EngineHost.InjectMove(new Vector2(640, 360));
        EngineHost.Step();
        Assert.True(EventSystem.current.IsPointerOverGameObject());
        // The overlay covers the button here and still lets the click through, which raises the
        // count to 1.
        Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);

        notice.raycastTarget = true; // now a dialog's blocking background
        Click(new Vector2(640, 360));
        // Still 1: the overlay, now catching, took the second click before it could reach the
        // button.
        Assert.Equal(1, clicks);

        // (5, 5) is far from the button, which covers 540..740 × 310..410, so only the overlay can
        // make this count as over the UI.
        EngineHost.InjectMove(new Vector2(5, 5));
        EngineHost.Step();
        Assert.True(EventSystem.current.IsPointerOverGameObject());
        overlay.SetActive(false);
        EngineHost.Step();
        Assert.False(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void PressAndReleaseOnDifferentWidgetsIsNoClickAndDisabledButtonsDoNotFire()
    {
        int clicks = 0;
        Button a = MakeButton("a", new Vector2(-200, 0), new Vector2(100, 100));
        MakeButton("b", new Vector2(200, 0), new Vector2(100, 100));
        a.onClick.AddListener(() => clicks++);

        // The press lands in the first button (390..490) and the release in the second (790..890).
        EngineHost.InjectPress(new Vector2(440, 360));
        EngineHost.InjectRelease(new Vector2(840, 360));
        EngineHost.Step(3, 0.02f);
        a.interactable = false;
        // A full click on the first button, now disabled. Both cases share the counter, so either
        // one firing would make it differ from 0.
        Click(new Vector2(440, 360));

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ToggleFlipsOnClickAndNotifiesUnlessToldNotTo()
    {
        var toggleGo = new GameObject("tg", typeof(RectTransform));
        toggleGo.transform.SetParent(_canvas, false);
        ((RectTransform)toggleGo.transform).sizeDelta = new Vector2(80, 80);
        Toggle toggle = toggleGo.AddComponent<Toggle>();
        // Records each notification in order, so an unwanted one shows up as an extra entry.
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);

        Click(new Vector2(640, 360));
        // Switches off silently, then the next line switches on again with notice. Had the silent
        // call notified, the list would read true, false, true.
        toggle.SetIsOnWithoutNotify(false);
        toggle.isOn = true;

        Assert.Equal(new[] { true, true }, seen);
        Assert.True(toggle.isOn);
    }

    [Fact]
    public void SliderFollowsAPressAlongItsWidth()
    {
        var go = new GameObject("volume", typeof(RectTransform));
        go.transform.SetParent(_canvas, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(400, 20);
        Slider slider = go.AddComponent<Slider>();
        // Starts outside the slider's values, so a listener that is never called can't pass for
        // one that received a value.
        float seen = -1f;
        slider.onValueChanged.AddListener(v => seen = v);

        // The slider is 400 wide and spans 440..840. A press at 740 is 300 from its left end, and
        // 300 / 400 = 0.75.
        Click(new Vector2(640 - 200 + 300, 360)); // three quarters along
        Assert.Equal(0.75f, slider.value, 3);
        Assert.Equal(0.75f, seen, 3);

        slider.value = 7f; // clamped to the range
        Assert.Equal(1f, slider.value);
    }

    /// <summary>
    /// A limit of 0 means no limit. The integer row drops the letter and the second minus, since a
    /// minus is taken only at the start; the limit of 3 keeps the first three characters.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "ab你好", "ab你好")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a3-", "-123")]
    [InlineData(InputField.ContentType.Standard, 3, "abcdef", "abc")]
    [InlineData(InputField.ContentType.Password, 0, "pw12", "pw12")]
    public void InputFieldTakesTypingThroughItsContentTypeAndLimit(InputField.ContentType type, int limit, string typed, string expected)
    {
        (InputField field, Text label) = MakeInput(type, limit);
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);

        // Typing goes to the focused field, so it has to be clicked before text is injected.
        Click(new Vector2(640, 360));
        Assert.True(field.isFocused);
        EngineHost.InjectText(typed);
        EngineHost.Step();

        Assert.Equal(expected, field.text);
        // A password field shows one bullet for each character, while field.text and the change
        // event carry the real text.
        Assert.Equal(type == InputField.ContentType.Password ? new string('•', expected.Length) : expected, label.text);
        Assert.Equal(expected, changes.Last());
    }

    [Fact]
    public void InputFieldEditsWithKeysAndEndsEditingOnAClickElsewhere()
    {
        (InputField field, _) = MakeInput(InputField.ContentType.Standard, 0);
        string? ended = null;
        field.onEndEdit.AddListener(t => ended = t);
        Click(new Vector2(640, 360));
        EngineHost.InjectText("abc");
        // Left moves the caret between b and c, so Backspace removes b and "ac" remains. Deleting
        // at the end would give "ab".
        EngineHost.InjectKey(KeyCode.LeftArrow);
        EngineHost.InjectKey(KeyCode.Backspace);
        // Filling the clipboard must not change the field by itself; no paste key is pressed here.
        GUIUtility.systemCopyBuffer = "粘贴";
        EngineHost.Step(4, 0.02f);
        Assert.Equal("ac", field.text);

        // (10, 10) lies outside the field, so the click takes away the focus, and that ends the
        // edit and reports the final text.
        Click(new Vector2(10, 10));
        Assert.False(field.isFocused);
        Assert.Equal("ac", ended);
    }

    [Fact]
    public void TabMovesTypingToTheNextFieldAndEndsTheEditOfTheFirst()
    {
        (InputField account, _) = MakeInput(InputField.ContentType.Standard, 0);
        (InputField password, _) = MakeInput(InputField.ContentType.Password, 0, new Vector2(0, -100));
        string? ended = null;
        account.onEndEdit.AddListener(t => ended = t);
        Click(new Vector2(640, 360));
        // Text, Tab and text are injected together before any frame runs. Each field gets its own
        // word only if the three are handled in this order and the focus moves in between.
        EngineHost.InjectText("player1");
        EngineHost.InjectKey(KeyCode.Tab);
        EngineHost.InjectText("secret");
        EngineHost.Step(4, 0.02f);

        Assert.Equal(("player1", "secret"), (account.text, password.text));
        Assert.Equal("player1", ended);
        Assert.True(password.isFocused);
        Assert.False(account.isFocused);
    }

    /// <summary>
    /// Builds a field of 300 × 50 with its label as a child. The default position is the canvas
    /// centre, where the tests click. The label is returned as well, because the shown text can
    /// differ from the field's text.
    /// </summary>
    private (InputField Field, Text Label) MakeInput(InputField.ContentType type, int limit, Vector2 pos = default)
    {
        var go = new GameObject("input", typeof(RectTransform));
        go.transform.SetParent(_canvas, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(300, 50);
        ((RectTransform)go.transform).anchoredPosition = pos;
        go.AddComponent<Image>();
        var labelGo = new GameObject("Text", typeof(RectTransform));
        labelGo.transform.SetParent(go.transform, false);
        Text label = labelGo.AddComponent<Text>();
        InputField field = go.AddComponent<InputField>();
        // The field writes what it shows into this label, so the link must be set before tests
        // read label.text.
        field.textComponent = label;
        field.contentType = type;
        field.characterLimit = limit;
        return (field, label);
    }

    /// <summary>
    /// Makes a button with an image on the canvas. Later calls add later siblings, which lie on top
    /// where buttons overlap.
    /// </summary>
    private Button MakeButton(string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(_canvas, false);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    private static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
    }

    /// <summary>
    /// Injecting only queues the click. The two frames let it take effect, so callers can check the
    /// result right away.
    /// </summary>
    private static void Click(Vector2 at)
    {
        EngineHost.InjectClick(at);
        EngineHost.Step(2, 0.02f);
    }
}
