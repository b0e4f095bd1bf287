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
}
