using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Engine.Tests;

/// <summary>A panel-like component: widget fields bound from the prefab.</summary>
public sealed class PanelProbe : MonoBehaviour
{
    public Text? label;

    public Button? btnStart;

    public GameObject? Gobug;

    public Button.ButtonClickedEvent? ownEvent;

    public string? TextSeenInAwake;

    protected override void Awake() => TextSeenInAwake = label?.text;
}
