using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// Keeps its object drawn over its siblings while it is shown. Windows opened later are put
/// last under the window root, and the message overlay (and the reconnect overlay) must still
/// be read over them. Objects that carry this keep their order among themselves.
/// </summary>
public sealed class KeepInFront : MonoBehaviour
{
    protected override void LateUpdate()
    {
        Transform self = transform;
        if (self.parent is not { } parent)
        {
            return;
        }

        for (int i = parent.childCount - 1; i > self.GetSiblingIndex(); i--)
        {
            if (parent.GetChild(i).GetComponent<KeepInFront>() is not { isActiveAndEnabled: true })
            {
                // Something that is no overlay draws over this one: go to the end.
                self.SetAsLastSibling();
                return;
            }
        }
    }
}
