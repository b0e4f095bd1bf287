using System.Collections;
using Gomoku.Engine;

namespace Gomoku.EngineTestHost;

/// <summary>
/// <c>EngineTestHost [--headless] [--data-dir DIR] [--screenshot FILE]</c>: runs the engine test
/// scene until it is closed, quit or sent Ctrl+C/SIGTERM. Logs "Engine test scene ready" once the
/// scene is drawn; with --screenshot it saves one picture of the canvas then.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string? data = Value(args, "--data-dir");
        string? screenshot = Value(args, "--screenshot");
        var options = new EngineOptions
        {
            Headless = args.Contains("--headless"),
            PersistentDataPath = data ?? Path.Combine(Path.GetTempPath(), "gomoku-engine-test-" + Environment.ProcessId),
            Title = "五子棋 引擎测试",
        };
        return EngineHost.Run(options, () =>
        {
            EngineTestScene.Register();
            SceneManager.LoadScene(EngineTestScene.Name);
            var reporter = new GameObject("Ready");
            Gomoku.Engine.Object.DontDestroyOnLoad(reporter);
            reporter.AddComponent<Ready>().Screenshot = screenshot;
        });
    }

    private static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>Says when the scene is on screen (and takes the asked-for picture).</summary>
    private sealed class Ready : MonoBehaviour
    {
        public string? Screenshot { get; set; }

        protected override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            yield return new WaitUntil(static () => SceneManager.GetActiveScene().name == EngineTestScene.Name);
            for (int i = 0; i < 5; i++)
            {
                yield return null;
            }

            if (Screenshot is not null && !EngineHost.IsHeadless)
            {
                Task<(bool Ok, string Error)> shot = EngineHost.Screenshot(Screenshot);
                yield return new WaitUntil(() => shot.IsCompleted);
                if (!shot.Result.Ok)
                {
                    Debug.LogError("Screenshot failed: " + shot.Result.Error);
                }
            }

            Debug.Log("Engine test scene ready");
        }
    }
}
