/*
 * Carries the lifecycle hooks of a UI window and remembers the buttons and toggles it listens to.
 * Nothing here sets MyTransform, MyGameObj or MyWindowName; they have to be filled in before
 * OnAwake, which resets the transform and is where a subclass such as UserBookWindow fetches its
 * panel with GetPanel. The Add methods record each widget in a list, and OnClose walks those lists
 * to detach the listeners.
 */
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>
/// Base of every window: a logic object paired with one panel instance under "WindRoot". Subclasses
/// that override <see cref="OnAwake"/> or <see cref="OnClose"/> call the base first.
/// </summary>
public abstract class Window
{
    public string objName = string.Empty;
    public string MyWindowName = string.Empty;
    public Transform? MyTransform;
    public GameObject? MyGameObj;

    public readonly List<Button> mAllButton;
    public readonly List<Toggle> mAllToggle;

    protected Window()
    {
        mAllButton = new List<Button>();
        mAllToggle = new List<Toggle>();
    }

    public virtual void OnAwake(params object[] paraList)
    {
        if (MyTransform is not null)
        {
            SetInitSize(MyTransform);
        }
    }

    public virtual void OnShow(params object[] paraList)
    {
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void OnClose()
    {
        // The listeners go first because the two lists are the record of which widgets to detach;
        // clearing them earlier would leave the listeners attached.
        RemoveAllButtonListener();
        RemoveAllToggleListener();
        mAllButton.Clear();
        mAllToggle.Clear();
    }

    public virtual void OnHide()
    {
    }

    public virtual void OnSendMessage(string windName, UIMsgID msgID, params object[] paraList)
    {
    }

    /// <summary>The panel component of this window's panel instance, or null when the panel lacks it.</summary>
    protected T? GetPanel<T>() where T : Component
    {
        // The result is also null when MyGameObj is not set, so callers read widgets with
        // "panel?." and the Add methods accept null.
        T? panel = MyGameObj?.GetComponent<T>();
        if (panel is null)
        {
            Debug.LogError("窗口缺少面板组件:" + MyWindowName + " " + typeof(T).Name);
        }

        return panel;
    }

    public void AddButtonClickListener(Button? button, Action action)
    {
        if (button is null)
        {
            return;
        }

        // A button with several actions is listed once, yet each action is still added below.
        if (!mAllButton.Contains(button))
        {
            mAllButton.Add(button);
        }

        button.onClick.AddListener(action);
    }

    public void AddToggleChanageListener(Toggle? toggle, Action<bool> action)
    {
        if (toggle is null)
        {
            return;
        }

        if (!mAllToggle.Contains(toggle))
        {
            mAllToggle.Add(toggle);
        }

        toggle.onValueChanged.AddListener(action);
    }

    public void RemoveAllButtonListener()
    {
        foreach (Button button in mAllButton)
        {
            // This drops every listener of the button, including those not added through this
            // window.
            button.onClick.RemoveAllListeners();
        }
    }

    public void RemoveAllToggleListener()
    {
        foreach (Toggle toggle in mAllToggle)
        {
            toggle.onValueChanged.RemoveAllListeners();
        }
    }

    /// <summary>Puts the picture <paramref name="name"/> of package <paramref name="path"/> into an image widget.</summary>
    public Sprite? ChangeImgSprite(string name, string path, Image? image, bool isLoadNewSceneDestroy, bool isSetNativeSize)
    {
        if (image is null)
        {
            return null;
        }

        Sprite? sprite = ResManager.Instance.ResLoadTforAsset<Sprite>(name, path, isLoadNewSceneDestroy);
        // On a failed load the image keeps the picture it had.
        if (sprite is null)
        {
            Debug.Log("图片加载失败,图片名:" + name);
            return null;
        }

        if (image.sprite is not null)
        {
            image.sprite = null;
        }

        image.sprite = sprite;
        if (isSetNativeSize)
        {
            image.SetNativeSize();
        }

        return sprite;
    }

    public void SetInitSize(Transform node)
    {
        // Scale, rotation and position are local, so the panel sits at its parent's origin
        // whatever the prefab stored.
        node.localScale = Vector3.one;
        node.localRotation = Quaternion.identity;
        node.localPosition = Vector3.zero;
    }
}
