/*
 * Checks what Object.Instantiate carries over to a copy, by building a small tree in code, cloning
 * it and comparing both sides. One test clones a whole GameObject and looks at its references,
 * collections, delegates and listeners; the other clones through a component and names a parent.
 * Holder sits on the original in both and has a field for each kind of value that is treated
 * differently.
 */
using Gomoku.Engine;
using Gomoku.Engine.UI;
using Object = Gomoku.Engine.Object;

namespace Engine.Tests;

public sealed class InstantiateTests : WorldFixture
{
    [Fact]
    public void CopyPointsInnerReferencesAtTheCopyAndSharesNoStateWithTheOriginal()
    {
        var original = new GameObject("Row", typeof(RectTransform));
        var label = new GameObject("Label", typeof(RectTransform));
        label.transform.SetParent(original.transform, false);
        Text text = label.AddComponent<Text>();
        text.text = "棋圣";
        text.alignment = TextAnchor.MiddleRight;
        var outside = new GameObject("Outside");
        Holder holder = original.AddComponent<Holder>();
        holder.label = text;
        holder.outside = outside;
        holder.names.Add("a");
        holder.scores["a"] = 1;
        holder.callback = () => { };
        Button button = original.AddComponent<Button>();
        button.onClick.AddListener(() => { });

        GameObject copy = Object.Instantiate(original);
        Holder h = copy.GetComponent<Holder>()!;

        Assert.Equal("Row(Clone)", copy.name);
        // The field pointed at a Text inside the cloned tree, so it must now lead to the Text on
        // the copy's own Label child, not back to the original's.
        Assert.Same(copy.transform.Find("Label")!.GetComponent<Text>(), h.label);
        Assert.Equal(("棋圣", TextAnchor.MiddleRight), (h.label!.text, h.label.alignment));
        Assert.Same(outside, h.outside); // references outside the copied tree stay
        Assert.Equal(new[] { "a" }, h.names);
        Assert.NotSame(holder.names, h.names);
        Assert.Empty(h.scores); // not shared: the copy has its own, fresh dictionary
        // Delegates are not carried over: the callback field comes out null, and the listener
        // added to the button in code is missing from the copy's event.
        Assert.Null(h.callback);
        Assert.Equal(0, copy.GetComponent<Button>()!.onClick.GetListenerCount());
        Assert.True(h.Awoken);
    }

    [Fact]
    public void InstantiatingAComponentReturnsTheCopysComponentUnderTheParent()
    {
        var parent = new GameObject("Parent");
        var original = new GameObject("Stone");
        original.transform.localPosition = new Vector3(3f, 4f, 0f);
        Holder h = original.AddComponent<Holder>();

        // Passing a component clones the GameObject it sits on and returns the matching component
        // of the clone. The local position stays (3, 4, 0) under the new parent.
        Holder copy = Object.Instantiate(h, parent.transform);

        Assert.NotSame(h, copy);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(new Vector3(3f, 4f, 0f), copy.transform.localPosition);
    }

    public sealed class Holder : MonoBehaviour
    {
        public Text? label;

        public GameObject? outside;

        public List<string> names = new();

        public Dictionary<string, int> scores = new();

        public Action? callback;

        public bool Awoken { get; private set; }

        protected override void Awake() => Awoken = true;
    }
}
