using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>The widgets of the "SetPanel" panel, bound by the panel asset; no behaviour of its own.</summary>
public sealed class SetPanel : MonoBehaviour
{
    public Button? btnClose;
    public Button? btnQuit;
    public Slider? bgSlider;
    public Slider? fbxSlider;
    public Slider? btnSlider;
    public Toggle? zuoBiaoTog;

    // Beyond the design's widgets: the board hints and the question before quitting a game.
    public Toggle? jinShouTog;
    public Toggle? shouShuTog;
    public GameObject? quitConfirmObj;
    public Text? quitConfirmTx;
    public Button? btnQuitYes;
    public Button? btnQuitNo;
}
