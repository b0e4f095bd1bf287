using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>The widgets of the "Loading3sPanel" panel, bound by the panel asset; no behaviour of its own.</summary>
public sealed class Loading3sPanel : MonoBehaviour
{
    public Slider? mySlider;
}
