/*
 * Drives the gallery as a component inside the running engine. Begin stores the settings in static
 * fields and creates the component, whose Start prepares a UI root and launches one of two
 * coroutines. Run goes through the shots, building, filling, photographing and destroying each
 * scene before the next, and finally writes the report. Bench animates a single fight scene for a
 * fixed time instead. Both end by calling Application.Quit, and the caller reads ExitCode once the
 * engine has returned.
 */
using System.Collections;
using System.Reflection;
using Gomoku.Engine;
using Gomoku.Engine.UI;
using Object = Gomoku.Engine.Object;

namespace Gomoku.LookGallery;

/// <summary>Shows the panels one after another and photographs each.</summary>
internal sealed class Gallery : MonoBehaviour
{
    private static string s_output = string.Empty;

    /// <summary>
    /// Bundles opened so far, by package name. They stay open across shots, and Run unloads them
    /// after the last one.
    /// </summary>
    private readonly Dictionary<string, AssetBundle> _packages = new(StringComparer.Ordinal);
    private readonly List<string> _report = [];
    private readonly List<string> _problems = [];
    private RectTransform? _uiRoot;
    /// <summary>
    /// Counts panels that could not be loaded and screenshots that failed; it alone decides the
    /// exit code of Run.
    /// </summary>
    private int _failedPictures;

    /// <summary>The board of the current picture, when it has one.</summary>
    public GameObject? CurrentBoard { get; private set; }

    /// <summary>0 when every picture was saved (incomplete panels are listed in the report).</summary>
    public static int ExitCode { get; private set; } = 1;

    /// <summary>With a count: no pictures, but the fight window over a board of that many stones, redrawn every frame for ten seconds.</summary>
    private static int s_benchStones = -1;

    /// <summary>
    /// The static fields must be set before the component is added, because Start reads them and
    /// AddComponent takes no arguments.
    /// </summary>
    public static void Begin(string output, int benchStones = -1)
    {
        s_output = output;
        s_benchStones = benchStones;
        var director = new GameObject("LookGallery");
        DontDestroyOnLoad(director);
        director.AddComponent<Gallery>();
    }

    protected override void Start()
    {
        var root = new GameObject("GalleryUI", typeof(RectTransform));
        _uiRoot = (RectTransform)root.transform;
        // Anchors at opposite corners with no extra size make the root fill its parent.
        _uiRoot.anchorMin = Vector2.zero;
        _uiRoot.anchorMax = Vector2.one;
        _uiRoot.sizeDelta = Vector2.zero;
        // A count of 0 still selects the bench, with an empty board; only a negative one selects
        // the pictures.
        StartCoroutine(s_benchStones >= 0 ? Bench(s_benchStones) : Run());
    }

    /// <summary>
    /// The fight screen with a crowded board, its selection marker moving every frame so that
    /// every frame is drawn in full: the frame times show in the frame statistics (GOMOKU_FRAME_STATS).
    /// </summary>
    private IEnumerator Bench(int stones)
    {
        yield return null;
        GameObject? board = Board.BuildCrowded(Package("chess"), stones);
        GameObject? panel = Instance("wzqui", "WZQFightPanel");
        if (board is null || panel is null)
        {
            // ExitCode keeps its initial 1 here, so the program reports failure.
            Debug.LogError("the fight window or the board cannot be loaded");
            Application.Quit();
            yield break;
        }

        var view = new PanelView(panel);
        view.Show("uiBgPanel", false);
        view.Show("uiFightPanel", true);
        Transform? marker = board.transform.Find("biao");
        float started = Time.realtimeSinceStartup;
        while (Time.realtimeSinceStartup - started < 10.5f)
        {
            if (marker is not null)
            {
                float t = Time.realtimeSinceStartup - started;
                // The marker circles the centre (7, 7) at radius 6, starting at (7, 13) and taking
                // about 6.3 seconds a round, so it stays between 1 and 13 on both axes.
                marker.localPosition = new Vector3(7f + 6f * MathF.Sin(t), 7f + 6f * MathF.Cos(t), 0f);
            }

            yield return null;
        }

        Destroy(panel);
        Destroy(board);
        ExitCode = 0;
        Application.Quit();
    }

    private IEnumerator Run()
    {
        yield return null;
        foreach (Shot shot in Shots.All())
        {
            GameObject? board = shot.WithBoard ? Board.Build(Package("chess")) : null;
            // Set before Prepare runs, since the shot's callback reaches the board through this
            // property.
            CurrentBoard = board;
            GameObject? lobby = shot.OverLobby ? Instance("wzqui", "WZQHomePanel") : null;
            // Only a value of exactly two parts, such as "wzqui/GoldVideoPanel", yields a window.
            // The lobby, this window and the panel are created in that order under the same root,
            // with the panel last.
            GameObject? under = shot.Under?.Split('/') is [string underPackage, string underPanel] ? Instance(underPackage, underPanel) : null;
            GameObject? panel = Instance(shot.Package, shot.Panel);
            // A panel that cannot be loaded counts as a failed picture, and the run goes on with
            // the next shot.
            if (panel is null)
            {
                _problems.Add($"{shot.File}: panel {shot.Package}/{shot.Panel} cannot be loaded");
                _failedPictures++;
                if (board is not null)
                {
                    Destroy(board);
                }
                continue;
            }

            CheckFields(shot.Panel, panel);
            var view = new PanelView(panel);
            shot.Prepare?.Invoke(view, this);
            // Lets four frames pass so that the new objects and their sample contents have been
            // updated before the picture is taken.
            for (int i = 0; i < 4; i++)
            {
                yield return null;
            }

            // Without a window the panel has still been loaded, checked and filled; the missing
            // picture is reported but not counted as a failure.
            if (EngineHost.IsHeadless)
            {
                _report.Add($"{shot.File} not taken (no window)");
            }
            else
            {
                string file = Path.Combine(s_output, shot.File + ".png");
                var task = EngineHost.Screenshot(file);
                // Waiting through the coroutine keeps frames running until the screenshot is done,
                // and reading Result afterwards does not block.
                yield return new WaitUntil(() => task.IsCompleted);
                (bool ok, string error) = task.Result;
                _report.Add(ok ? $"{shot.File}.png" : $"{shot.File} failed: {error}");
                _failedPictures += ok ? 0 : 1;
            }

            Destroy(panel);
            if (under is not null)
            {
                Destroy(under);
            }
            if (lobby is not null)
            {
                Destroy(lobby);
            }
            if (board is not null)
            {
                Destroy(board);
            }
            yield return null;
        }

        foreach (AssetBundle bundle in _packages.Values)
        {
            bundle.Unload(true);
        }

        File.WriteAllLines(Path.Combine(s_output, "report.txt"), _report.Concat(_problems.Select(p => "PROBLEM " + p)));
        // Unbound fields appear in the report as problems but leave the exit code at 0.
        ExitCode = _failedPictures == 0 ? 0 : 1;
        Application.Quit();
    }

    /// <summary>A package of the built client, opened once.</summary>
    public AssetBundle? Package(string name)
    {
        if (_packages.TryGetValue(name, out AssetBundle? open))
        {
            return open;
        }
        // A failed load is not remembered, so the next request for the package tries the file
        // again.
        AssetBundle? bundle = AssetBundle.LoadFromFile(Path.Combine(Application.streamingAssetsPath, "GameRes", name));
        if (bundle is not null)
        {
            _packages[name] = bundle;
        }
        return bundle;
    }

    public Sprite? Picture(string package, string name) => Package(package)?.LoadAsset<Sprite>(name);

    /// <summary>
    /// Without a parent the copy goes under the gallery's UI root. The result is null when the
    /// package or the prefab is missing.
    /// </summary>
    public GameObject? Instance(string package, string prefab, Transform? parent = null)
    {
        GameObject? template = Package(package)?.LoadAsset<GameObject>(prefab);
        return template is null ? null : Object.Instantiate(template, parent ?? _uiRoot);
    }

    /// <summary>Every object or widget field of the panel's component must point at a node.</summary>
    private void CheckFields(string panelName, GameObject panel)
    {
        // Finds the component by type name, which must equal the prefab name; "item" is the
        // exception and maps to RankItem.
        Component? component = panel.GetComponents<Component>().FirstOrDefault(c => c.GetType().Name == (panelName == "item" ? "RankItem" : panelName));
        if (component is null)
        {
            _problems.Add($"{panelName}: no panel component");
            return;
        }
        foreach (FieldInfo field in component.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // Fields of other types, such as numbers and strings, are passed over.
            bool reference = typeof(GameObject).IsAssignableFrom(field.FieldType) || typeof(Component).IsAssignableFrom(field.FieldType);
            if (reference && (field.GetValue(component) is not Object bound || bound == null))
            {
                _problems.Add($"{panelName}.{field.Name} is not bound");
            }
        }
    }
}
