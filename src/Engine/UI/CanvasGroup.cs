namespace Gomoku.Engine.UI;

/// <summary>Fades a whole subtree and can make it ignore the pointer or be non-interactive.</summary>
public sealed class CanvasGroup : MonoBehaviour
{
    [SerializeField]
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(value);
    }

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts { get; set; } = true;
}
