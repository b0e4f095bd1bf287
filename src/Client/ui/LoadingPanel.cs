using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>The widgets of the "LoadingPanel" panel, bound by the panel asset; no behaviour of its own.</summary>
public sealed class LoadingPanel : MonoBehaviour
{
    public Slider? sliderBar;
    public Text? textNumber;
    public Image? imgBg;
}
