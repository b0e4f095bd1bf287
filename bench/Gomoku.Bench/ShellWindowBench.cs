using BenchmarkDotNet.Attributes;
using Gomoku.Client;
using Gomoku.Engine;

namespace Gomoku.Bench;

/// <summary>
/// What a player waits for in the window framework, headless: opening the settings window from its
/// package and closing it again (with the frame that destroys it), and a button sound from the clip
/// cache.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ShellWindowBench
{
    private AudioManager _audio = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.ResetWorld();
        EngineLog.EchoToConsole = false;
        var uiRoot = new GameObject("UIRoot", typeof(RectTransform));
        var windRoot = new GameObject("WindRoot", typeof(RectTransform));
        windRoot.transform.SetParent(uiRoot.transform, false);
        var host = new GameObject("Host");
        _audio = host.AddComponent<AudioManager>();
        ResManager.Instance.Init(_audio);
        UIManager.Instance.Init((RectTransform)uiRoot.transform, (RectTransform)windRoot.transform, null, null);
        _audio.Init();
        _audio.PlayBtnClickAudio();
    }

    [Benchmark]
    public int OpenAndCloseTheSettingsWindow()
    {
        UIManagerTools.Instance.OpenSetPanel();
        int open = UIManager.Instance.mWindowDic.Count;
        UIManagerTools.Instance.CloseSetPanel();
        EngineHost.Step(1f / 60f);
        return open;
    }

    [Benchmark]
    public bool ButtonSoundFromTheClipCache()
    {
        _audio.PlayBtnClickAudio();
        return _audio.btnAudio!.isPlaying;
    }
}
