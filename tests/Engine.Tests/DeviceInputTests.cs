/*
 * Queues DeviceEvent records in EngineRuntime.DeviceInput and checks what a Button, a Toggle and
 * an InputField make of them. The constructor stretches a root rectangle over the canvas, and
 * MakeButton, MakeField and MakeChild hang controls under it at offsets from its centre. Tests
 * queue events directly or through Type and Tap. RunUntilQuiet then steps the engine until the
 * queue is drained, so it has to come between queuing and asserting.
 */
using Gomoku.Engine;
using Gomoku.Engine.Rendering;
using Gomoku.Engine.UI;
using Image = Gomoku.Engine.UI.Image;

namespace Engine.Tests;

/// <summary>Device events that arrive together, as a fast click or key tap delivers them, all reach the game in order.</summary>
public sealed class DeviceInputTests : WorldFixture
{
    /// <summary>
    /// Middle of a 1280 by 720 canvas, so it hits a control placed at offset zero.
    /// </summary>
    private static readonly Vector2 s_centre = new(640, 360);
    private readonly RectTransform _canvas;

    public DeviceInputTests()
    {
        var root = new GameObject("UIRoot", typeof(RectTransform));
        _canvas = (RectTransform)root.transform;
        _canvas.anchorMin = Vector2.zero;
        _canvas.anchorMax = Vector2.one;
        _canvas.sizeDelta = Vector2.zero;
    }

    private static RawInput Device => EngineRuntime.DeviceInput;

    [Fact]
    public void PressAndReleaseInOnePollAreOneClickEach()
    {
        int clicks = 0;
        Button button = MakeButton();
        button.onClick.AddListener(() => clicks++);
        // Offset -200 puts the toggle below the button, and the pointer hits it at y 360 - 200 =
        // 160, so device positions count y upwards.
        var toggle = MakeChild("toggle", new Vector2(0, -200), new Vector2(40, 40)).AddComponent<Toggle>();
        toggle.gameObject.AddComponent<Image>();
        toggle.isOn = false;

        for (int i = 0; i < 10; i++)
        {
            // A tap: press and release delivered together, between two frames.
            Device.Add(new DeviceEvent(DeviceEventKind.ButtonDown, s_centre, 0));
            Device.Add(new DeviceEvent(DeviceEventKind.ButtonUp, s_centre, 0));
            RunUntilQuiet();
        }

        Assert.Equal(10, clicks);

        // A double click in one poll is two clicks; moves in between keep each press at its own point.
        Vector2 onToggle = new(640, 160);
        Device.Add(new DeviceEvent(DeviceEventKind.Move, onToggle));
        Device.Add(new DeviceEvent(DeviceEventKind.ButtonDown, onToggle, 0));
        Device.Add(new DeviceEvent(DeviceEventKind.ButtonUp, onToggle, 0));
        Device.Add(new DeviceEvent(DeviceEventKind.Move, s_centre));
        Device.Add(new DeviceEvent(DeviceEventKind.ButtonDown, s_centre, 0));
        Device.Add(new DeviceEvent(DeviceEventKind.ButtonUp, s_centre, 0));
        RunUntilQuiet();

        Assert.Equal(11, clicks);
        Assert.True(toggle.isOn);
    }

    [Fact]
    public void KeyTapsAndTypedTextKeepTheirOrder()
    {
        InputField field = MakeField();
        field.ActivateInputField();
        EngineHost.Step();

        // Text and caret go: "abc" at 3, Backspace "ab" at 2, two Lefts to 0, "x" gives "xab" at
        // 1, Right to 2, Delete removes the "b" ahead and leaves "xa". Taking all the text before
        // the keys would give "ab" instead.
        Type("abc");
        Tap(KeyCode.Backspace);
        Tap(KeyCode.LeftArrow);
        Tap(KeyCode.LeftArrow);
        Type("x");
        Tap(KeyCode.RightArrow);
        Tap(KeyCode.Delete);
        RunUntilQuiet();

        Assert.Equal("xa", field.text);

        // A held key repeats: every repeat deletes one more character.
        field.text = "五子棋对弈";
        // The caret stands after the fifth character, so the key down and its two repeats delete
        // three and leave the first two.
        field.caretPosition = 5;
        Device.Add(new DeviceEvent(DeviceEventKind.KeyDown, Key: KeyCode.Backspace));
        Device.Add(new DeviceEvent(DeviceEventKind.KeyRepeat, Key: KeyCode.Backspace));
        Device.Add(new DeviceEvent(DeviceEventKind.KeyRepeat, Key: KeyCode.Backspace));
        Device.Add(new DeviceEvent(DeviceEventKind.KeyUp, Key: KeyCode.Backspace));
        RunUntilQuiet();
        Assert.Equal("五子", field.text);

        var submitted = new List<string>();
        field.onSubmit.AddListener(submitted.Add);
        Tap(KeyCode.Return);
        RunUntilQuiet();
        Assert.Equal(new[] { "五子" }, submitted);
        Assert.False(field.isFocused);

        // A chat line takes the focus back as it submits: every Enter tap sends, none is lost.
        field.onSubmit.AddListener(_ =>
        {
            field.text = string.Empty;
            field.ActivateInputField();
        });
        field.ActivateInputField();
        // All ten lines are queued before a frame runs, so each Return must give the focus back
        // before the next digit is read. The field still holds the earlier submission, which makes
        // the first result "五子0"; the listener then clears the text, so later ones are single
        // digits.
        for (int i = 0; i < 10; i++)
        {
            Type(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Tap(KeyCode.Return);
        }

        RunUntilQuiet();
        // The recording listener added earlier is still attached: one submission from before plus
        // ten here.
        Assert.Equal(11, submitted.Count);
        Assert.Equal(new[] { "五子0", "1", "2", "3", "4", "5", "6", "7", "8", "9" }, submitted.Skip(1));
        Assert.True(field.isFocused);
    }

    [Fact]
    public void CompositionShowsAtTheCaretUntilTheInputMethodCommits()
    {
        InputField field = MakeField();
        field.text = "玩家";
        field.ActivateInputField();
        field.caretPosition = 1;
        EngineHost.Step();

        // The input method shows "wu" while the player types pinyin, its cursor after the 'w'.
        Device.Add(new DeviceEvent(DeviceEventKind.Composition, Button: 1, Text: "wu"));
        RunUntilQuiet();

        // Composition is only displayed: text stays as it was while textComponent carries the
        // mixed string.
        Assert.Equal("玩家", field.text);
        Assert.Equal("玩wu家", field.textComponent!.text);
        // Field caret 1 plus the composition cursor 1 gives 2, between "w" and "u".
        Assert.Equal(2, field.textComponent.CaretIndex);
        DrawList frame = EngineRuntime.LastDrawList;
        Assert.Contains(frame.Commands, static c => c.Kind == DrawKind.Text && c.Text == "玩wu家");
        Assert.NotNull(frame.Caret);
        // Editing keys belong to the input method while it composes.
        Tap(KeyCode.Backspace);
        RunUntilQuiet();
        Assert.Equal("玩家", field.text);

        Device.Add(new DeviceEvent(DeviceEventKind.Text, Text: "五"));
        RunUntilQuiet();

        // Committed text replaces the composition at caret 1, and the caret moves past the new
        // character to 2.
        Assert.Equal("玩五家", field.text);
        Assert.Equal("玩五家", field.textComponent.text);
        Assert.Equal(2, field.caretPosition);

        // Without a focused field nothing takes typing, and the input method is not asked for.
        field.DeactivateInputField();
        EventSystem.current.SetSelectedGameObject(null);
        EngineHost.Step(2, 1f / 60f);
        Assert.Null(EngineRuntime.LastDrawList.Caret);
    }

    private static void Type(string text) => Device.Add(new DeviceEvent(DeviceEventKind.Text, Text: text));

    /// <summary>
    /// Both events are queued with no frame between them, so a reader that only sampled key state
    /// once per frame would miss the tap.
    /// </summary>
    private static void Tap(KeyCode key)
    {
        Device.Add(new DeviceEvent(DeviceEventKind.KeyDown, Key: key));
        Device.Add(new DeviceEvent(DeviceEventKind.KeyUp, Key: key));
    }

    /// <summary>
    /// Fails if events are still pending at the limit of 100. The extra step gives the engine one
    /// more frame after the queue empties before the caller asserts.
    /// </summary>
    private static void RunUntilQuiet()
    {
        Assert.True(EngineHost.StepUntil(() => !Device.Pending, 100));
        EngineHost.Step();
    }

    private Button MakeButton()
    {
        GameObject go = MakeChild("button", Vector2.zero, new Vector2(200, 80));
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    private InputField MakeField()
    {
        GameObject go = MakeChild("field", new Vector2(0, 150), new Vector2(400, 60));
        go.AddComponent<Image>();
        var label = new GameObject("Text", typeof(RectTransform));
        // Passing false keeps the label's local values; stretched anchors and a zero sizeDelta
        // then make it fill the field.
        label.transform.SetParent(go.transform, false);
        ((RectTransform)label.transform).anchorMin = Vector2.zero;
        ((RectTransform)label.transform).anchorMax = Vector2.one;
        ((RectTransform)label.transform).sizeDelta = Vector2.zero;
        Text text = label.AddComponent<Text>();
        text.fontSize = 28;
        InputField field = go.AddComponent<InputField>();
        field.textComponent = text;
        return field;
    }

    private GameObject MakeChild(string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(_canvas, false);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }
}
