using System.Collections;
using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// Switches scenes asynchronously behind the loading window. The number shown climbs by at most one a
/// frame behind the real progress and jumps to 100 when the scene is ready.
/// </summary>
public sealed class GameSceneManager : Singleton<GameSceneManager>
{
    static GameSceneManager() => ClientWorldReset.Register(ResetStatics);

    public static int loadProgressBarNumber;

    private MonoBehaviour? _routineHost;

    /// <summary>What a loading routine needs of a scene load; tests script the progress through it.</summary>
    internal interface ISceneLoad
    {
        float progress { get; }

        bool isDone { get; }

        bool allowSceneActivation { get; set; }
    }

    /// <summary>Starts the engine's asynchronous load of a scene, replacing the current one.</summary>
    internal static Func<string, ISceneLoad?> StartSceneLoad { get; set; } = EngineSceneLoad.Start;

    internal static void ResetStatics()
    {
        loadProgressBarNumber = 0;
        StartSceneLoad = EngineSceneLoad.Start;
    }

    public void Init(MonoBehaviour routineHost)
    {
        _routineHost = routineHost;
        Debug.Log("场景加载管理者初始化完毕......");
    }

    public void LoadScene(string sceneName)
    {
        loadProgressBarNumber = 0;
        UIManagerTools.Instance.OpenLoadingPanel();
        if (_routineHost is null)
        {
            Debug.LogError("场景加载管理者尚未初始化,无法加载场景:" + sceneName);
            return;
        }

        _routineHost.StartCoroutine(LoadingRoutine(sceneName));
    }

    private static IEnumerator LoadingRoutine(string sceneName)
    {
        loadProgressBarNumber = 0;
        int targetProgress = 0;
        ISceneLoad? operation = StartSceneLoad(sceneName);
        if (operation is null || operation.isDone)
        {
            Debug.LogError("场景加载失败:" + sceneName);
            yield break;
        }

        operation.allowSceneActivation = false;
        while (true)
        {
            // The engine stops at 0.9 while activation is held back: the scene is then ready.
            float progress = operation.progress;
            if (progress >= 0.9f)
            {
                break;
            }

            targetProgress = (int)(progress * 100);
            yield return new WaitForEndOfFrame();
            while (loadProgressBarNumber < targetProgress)
            {
                loadProgressBarNumber++;
                yield return new WaitForEndOfFrame();
            }
        }

        loadProgressBarNumber = 100;
        operation.allowSceneActivation = true;
        UIManagerTools.Instance.HideLoadingPanel();
    }

    private sealed class EngineSceneLoad : ISceneLoad
    {
        private readonly AsyncOperation _operation;

        private EngineSceneLoad(AsyncOperation operation) => _operation = operation;

        public float progress => _operation.progress;

        public bool isDone => _operation.isDone;

        public bool allowSceneActivation
        {
            get => _operation.allowSceneActivation;
            set => _operation.allowSceneActivation = value;
        }

        public static ISceneLoad? Start(string sceneName)
        {
            AsyncOperation? operation = SceneManager.LoadSceneAsync(sceneName);
            return operation is null ? null : new EngineSceneLoad(operation);
        }
    }
}
