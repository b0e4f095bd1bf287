/*
 * Exercises the package loader from opening a file to destroying what came out of it. Each test
 * writes a small package through PackageFiles, opens it with AssetBundle and loads assets by name
 * and type; the prefab tests go on to make instances and inspect them. Failures are expected as
 * null plus an entry in the error list that the tests read through Errors(), not as exceptions.
 * Asynchronous requests move on only when a test steps the engine.
 */
using Gomoku.Engine;
using Object = Gomoku.Engine.Object;
using Gomoku.Engine.UI;

namespace Engine.Tests;

public sealed class AssetBundleTests : WorldFixture
{
    /// <summary>
    /// Covers both ways of binding the probe's fields: label is given as a path, while btnStart and
    /// Gobug are not listed and have to be found by object name. Gobug is inactive, so the search
    /// must include inactive children.
    /// </summary>
    private const string PanelJson = """
        {"name": "LoginPanel", "rect": {"anchorMin": [0,0], "anchorMax": [1,1], "size": [0,0]},
         "components": [{"type": "Image", "sprite": "bg", "raycastTarget": true},
                        {"type": "Engine.Tests.PanelProbe", "fields": {"label": "Box/Title"}}],
         "children": [
           {"name": "Box", "rect": {"size": [400, 300]}, "children": [
             {"name": "Title", "rect": {"size": [300, 40]}, "components": [{"type": "Text", "text": "登录", "alignment": "MiddleCenter", "color": "#FFCC00"}]},
             {"name": "btnStart", "rect": {"pos": [0, -80], "size": [160, 50]}, "components": [{"type": "Image"}, {"type": "Button"}]}
           ]},
           {"name": "Gobug", "active": false}
         ]}
        """;

    private readonly PackageFiles _files = new();

    public override void Dispose()
    {
        base.Dispose();
        _files.Dispose();
    }

    [Fact]
    public void PackageOpenedTwiceFailsTheSecondOpenUntilUnloaded()
    {
        string path = _files.Write("wzqui", ("note.txt", PackageFiles.Utf8("x")));
        AssetBundle? first = AssetBundle.LoadFromFile(path);
        Assert.NotNull(first);

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(Errors(), static e => e.Contains("already loaded", StringComparison.Ordinal));

        // Unloading releases the package even when its assets are kept, which is why the same path
        // opens again.
        first!.Unload(false);
        AssetBundle? again = AssetBundle.LoadFromFile(path);
        Assert.NotNull(again);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("notzip")]
    public void MissingOrBrokenPackageGivesNullAndAnError(string which)
    {
        // For "missing" nothing is written, so the path leads to no file; "notzip" gets a file
        // with unusable content.
        string path = Path.Combine(_files.Folder, which);
        if (which == "notzip")
        {
            File.WriteAllText(path, "not a package");
        }

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Single(Errors());
    }

    [Fact]
    public void AssetsLoadByNameAndTypeAndUnloadingWithAssetsDestroysThem()
    {
        string path = _files.Write("chess",
            ("ChessBlack.json", PackageFiles.Utf8("""{"name": "ChessBlack", "components": [{"type": "SpriteRenderer", "sprite": "black"}]}""")),
            ("black.png", PackageFiles.PngHeader(48, 48)),
            ("click.wav", PackageFiles.Wav(11025)),
            ("Version.txt", PackageFiles.Utf8("\uFEFFver|1.0;pkg|gomoku")));
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;

        GameObject template = bundle.LoadAsset<GameObject>("ChessBlack")!;
        Sprite sprite = bundle.LoadAsset<Sprite>("black")!;
        AudioClip clip = bundle.LoadAsset<AudioClip>("click")!;
        // The file is Version.txt, so the lookup ignores case and extension. The byte order mark
        // at its start must not appear in the text.
        TextAsset text = bundle.LoadAsset<TextAsset>("version")!;
        Assert.Equal((48f, 48f), (sprite.rect.width, sprite.rect.height));
        Assert.Equal(0.5f, clip.length, 3);
        Assert.Equal("ver|1.0;pkg|gomoku", text.text);
        Assert.Same(sprite, template.GetComponent<SpriteRenderer>()!.sprite);
        // The name exists but belongs to a sound, and a request for the wrong type gives null.
        Assert.Null(bundle.LoadAsset<Sprite>("click"));

        GameObject stone = Object.Instantiate(template, new GameObject("parent").transform);
        bundle.Unload(true);

        // Compared with == because the engine's operator treats a destroyed object as null. The
        // variable still holds a reference, so Assert.Null would fail here.
        Assert.True(template == null);
        Assert.True(sprite == null);
        Assert.True(clip == null);
        Assert.True(text == null);
        Assert.False(stone == null); // instances stay
        Assert.Null(AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault());
    }

    [Fact]
    public void AsyncLoadsFinishOnTheNextFrame()
    {
        string path = _files.Write("music", ("bgm.wav", PackageFiles.Wav(100)));
        AssetBundleCreateRequest open = AssetBundle.LoadFromFileAsync(path);
        Assert.False(open.isDone);
        EngineHost.Step(0.02f);
        Assert.True(open.isDone);

        AssetBundleRequest load = open.assetBundle!.LoadAssetAsync<AudioClip>("bgm");
        Object? delivered = null;
        // Attached before the step that finishes the load, so the callback has to deliver the
        // asset during that step.
        load.completed += op => delivered = ((AssetBundleRequest)op).asset;
        EngineHost.Step(0.02f);
        Assert.True(load.isDone);
        Assert.IsType<AudioClip>(delivered);
    }

    [Fact]
    public void InstanceOfAPanelTemplateBindsFieldsByPathAndByNameAndWakesUnderItsParent()
    {
        string path = _files.Write("wzqui", ("LoginPanel.json", PackageFiles.Utf8(PanelJson)), ("bg.png", PackageFiles.PngHeader(1280, 720)));
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;
        GameObject template = bundle.LoadAsset<GameObject>("LoginPanel")!;
        Assert.False(template.activeInHierarchy); // templates are outside the world

        var root = new GameObject("WindRoot", typeof(RectTransform));
        GameObject a = Object.Instantiate(template, root.transform);
        // The second instance shows that bound fields and listeners belong to each copy rather
        // than to the template.
        GameObject b = Object.Instantiate(template, root.transform);

        PanelProbe pa = a.GetComponent<PanelProbe>()!;
        PanelProbe pb = b.GetComponent<PanelProbe>()!;
        // The probe already saw the label's text in Awake, so fields must be bound before the
        // instance wakes.
        Assert.Equal("登录", pa.TextSeenInAwake);
        Assert.Same(a.transform.Find("Box/Title")!.GetComponent<Text>(), pa.label);
        Assert.Same(a.transform.Find("Box/btnStart")!.GetComponent<Button>(), pa.btnStart);
        Assert.Same(a.transform.Find("Gobug")!.gameObject, pa.Gobug);
        Assert.NotSame(pa.btnStart, pb.btnStart);
        Assert.Equal(TextAnchor.MiddleCenter, pa.label!.alignment);
        // #FFCC00 has CC = 204 for green, and 204 / 255 = 0.8; with no alpha digits the colour is
        // opaque.
        Assert.Equal(new Color(1f, 0.8f, 0f, 1f), pa.label.color);
        Assert.Equal("bg", a.GetComponent<Image>()!.sprite!.name);
        Assert.Same(root.transform, a.transform.parent);
        // The instance keeps the template's name with no suffix added.
        Assert.Equal("LoginPanel", a.name);

        int clicks = 0;
        pa.btnStart!.onClick.AddListener(() => clicks++);
        Assert.Equal(0, pb.btnStart!.onClick.GetListenerCount()); // listeners are not shared
        Assert.Equal(1, pa.btnStart.onClick.GetListenerCount());
    }

    [Fact]
    public void BrokenPrefabIsReportedAndGivesNothing()
    {
        string path = _files.Write("bad", ("Broken.json", PackageFiles.Utf8("{ not json")));
        // The package itself opens; the broken prefab comes to light only when it is loaded.
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Null(bundle.LoadAsset<GameObject>("Broken"));
        Assert.Contains(Errors(), static e => e.Contains("Broken", StringComparison.Ordinal));
    }
}
