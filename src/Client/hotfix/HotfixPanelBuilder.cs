/*
 * Creates the widget tree in code and wires it to the HotfixPanel component that runs it. Build
 * makes the backdrop first, then title, progress bar and speed texts, adds the component and fills
 * its public fields, and lastly makes the two dialogs through the shared Dialog helper. The fields
 * have to be filled here, because HotfixPanel skips null references silently and a forgotten one
 * would show up as a dead button or a missing text. Click handlers are not attached here;
 * HotfixPanel adds them itself.
 */
using Gomoku.Engine;
using Gomoku.Engine.UI;
using static Gomoku.Client.ShellUi;

namespace Gomoku.Client;

/// <summary>
/// Builds the start scene's hot update panel: a full-screen backdrop with the speed line and the
/// progress bar, the update dialog and the mobile-data prompt (both hidden until needed). The
/// panel itself starts hidden; start-up shows it only while hot update is on.
/// </summary>
internal static class HotfixPanelBuilder
{
    public const string ObjectName = "HotfixPanel";

    private static readonly Color s_backdrop = new(0.043f, 0.082f, 0.133f, 1f);
    private static readonly Color s_paper = new(0.953f, 0.902f, 0.8f, 1f);
    private static readonly Color s_ink = new(0.227f, 0.165f, 0.102f, 1f);
    private static readonly Color s_light = new(1f, 0.953f, 0.839f, 1f);
    private static readonly Color s_track = new(1f, 1f, 1f, 0.18f);
    private static readonly Color s_fill = new(0.35f, 0.78f, 0.52f, 1f);

    public static GameObject Build(Transform windRoot)
    {
        RectTransform panel = Stretch(NewUi(ObjectName, windRoot));
        Image back = panel.gameObject.AddComponent<Image>();
        back.color = s_backdrop;
        back.raycastTarget = true;

        Label(NewUi("Title", panel), "资源更新", 40, s_light, new Vector2(0f, 290f), new Vector2(800f, 64f));

        RectTransform bar = NewUi("slideShow", panel);
        Place(bar, new Vector2(0f, -250f), new Vector2(760f, 22f));
        bar.gameObject.AddComponent<Image>().color = s_track;
        RectTransform fillArea = Stretch(NewUi("FillArea", bar));
        RectTransform fill = Stretch(NewUi("Fill", fillArea));
        fill.gameObject.AddComponent<Image>().color = s_fill;
        Slider slider = bar.gameObject.AddComponent<Slider>();
        // The slider sizes the fill from its value, which HotfixPanel.ShowUI sets to the loaded
        // size over the total. It only displays, so it is made non-interactable and cannot be
        // dragged.
        slider.fillRect = fill;
        slider.interactable = false;
        slider.value = 0f;

        // The two texts read as one line: with centred boxes 200 wide, the first spans -190 to 10
        // and the second 10 to 210, and their alignments push both towards x = 10. Moving one
        // means moving the other.
        Text showDes = Label(NewUi("showDes", panel), string.Empty, 26, s_light, new Vector2(-90f, -295f), new Vector2(200f, 40f));
        showDes.alignment = TextAnchor.MiddleRight;
        Text showNumber = Label(NewUi("showNumber", panel), string.Empty, 26, s_light, new Vector2(110f, -295f), new Vector2(200f, 40f));
        showNumber.alignment = TextAnchor.MiddleLeft;

        var component = panel.gameObject.AddComponent<HotfixPanel>();
        component.btnRetry = MakeButton(panel, "btnRetry", "重新检查", new Vector2(0f, 0f), "btn_green_m", new Color(0.24f, 0.6f, 0.4f, 1f));
        component.btnRetry.gameObject.SetActive(false);
        component.slideShow = slider;
        component.showDes = showDes;
        component.showNumber = showNumber;

        (RectTransform dialogCover, RectTransform dialog) = Dialog(panel, "hotShowObj");
        // The field holds the cover, not the box: activating just the box would show nothing while
        // its parent is inactive.
        component.hotShowObj = dialogCover.gameObject;
        component.disTx = Label(NewUi("disTx", dialog), string.Empty, 28, s_ink, new Vector2(0f, 30f), new Vector2(580f, 180f));
        component.btnDown = MakeButton(dialog, "btnDown", "下载", new Vector2(0f, -140f), "btn_green_m", new Color(0.24f, 0.6f, 0.4f, 1f));
        dialogCover.gameObject.SetActive(false);

        (RectTransform promptCover, RectTransform prompt) = Dialog(panel, "hotPromptObj");
        component.hotPromptObj = promptCover.gameObject;
        component.hotPromptTx = Label(NewUi("hotPromptTx", prompt), string.Empty, 26, s_ink, new Vector2(0f, 30f), new Vector2(600f, 200f));
        component.btnQuit = MakeButton(prompt, "btnQuit", "退出游戏", new Vector2(-140f, -140f), "btn_red_m", new Color(0.71f, 0.28f, 0.23f, 1f));
        component.btnPromptDown = MakeButton(prompt, "btnPromptDown", "继续下载", new Vector2(140f, -140f), "btn_green_m", new Color(0.24f, 0.6f, 0.4f, 1f));
        promptCover.gameObject.SetActive(false);

        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>A dimming cover that catches the pointer, with the dialog box on it; the cover is what shows and hides.</summary>
    private static (RectTransform Cover, RectTransform Box) Dialog(RectTransform panel, string name)
    {
        RectTransform cover = Stretch(NewUi(name, panel));
        Image dim = cover.gameObject.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.5f);
        dim.raycastTarget = true;
        RectTransform box = NewUi("Box", cover);
        Place(box, Vector2.zero, new Vector2(680f, 440f));
        // Slicing keeps the picture's border at its own size while the middle stretches to 680 by
        // 440.
        Picture(box, "dialog_m", s_paper).type = Image.Type.Sliced;
        // The box reaches 220 above its centre; a title 60 high at 183 ends at 213, just inside
        // the top edge.
        Label(NewUi("Title", box), "更新提示", 32, s_light, new Vector2(0f, 183f), new Vector2(600f, 60f));
        return (cover, box);
    }
}
