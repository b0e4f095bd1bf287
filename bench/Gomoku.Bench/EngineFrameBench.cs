using BenchmarkDotNet.Attributes;
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Bench;

/// <summary>One frame of the headless loop with 500 updating objects and 100 widgets.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        EngineHost.ResetWorld();
        var world = new GameObject("World");
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("obj" + i);
            go.transform.SetParent(world.transform, false);
            go.AddComponent<Spinner>();
        }

        var root = new GameObject("UIRoot", typeof(RectTransform));
        var rt = (RectTransform)root.transform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        root.AddComponent<EventSystem>();
        for (int i = 0; i < 100; i++)
        {
            var w = new GameObject("w" + i, typeof(RectTransform));
            w.transform.SetParent(root.transform, false);
            var wr = (RectTransform)w.transform;
            wr.anchoredPosition = new Vector2((i % 10) * 100 - 450, (i / 10) * 60 - 270);
            wr.sizeDelta = new Vector2(90, 50);
            w.AddComponent<Image>();
            switch (i % 4)
            {
                case 0:
                    w.AddComponent<Button>();
                    break;
                case 1:
                    w.AddComponent<Toggle>();
                    break;
                case 2:
                    var label = new GameObject("Text", typeof(RectTransform));
                    label.transform.SetParent(w.transform, false);
                    label.AddComponent<Text>().text = "文字" + i;
                    break;
                default:
                    w.AddComponent<Slider>();
                    break;
            }
        }

        EngineHost.Step(10, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.ResetWorld();

    /// <summary>A frame with no input: fixed steps, updates, routines.</summary>
    [Benchmark]
    public void IdleFrame() => EngineHost.Step(1f / 60f);

    /// <summary>A frame in which the pointer moved, so the widgets are hit-tested.</summary>
    [Benchmark]
    public void PointerMoveFrame()
    {
        _frame++;
        EngineHost.InjectMove(new Vector2(100 + (_frame % 1000), 360));
        EngineHost.Step(1f / 60f);
    }

    public sealed class Spinner : MonoBehaviour
    {
        private float _angle;

        protected override void Update()
        {
            _angle += 90f * Time.deltaTime;
            if (_angle > 360f)
            {
                _angle -= 360f;
            }
        }
    }
}
