namespace Gomoku.Engine;

/// <summary>A scene load: progress 0 → 0.9 over the scene's load frames, then activation when allowed.</summary>
internal class SceneLoadOperation : AsyncOperation
{
    private readonly SceneManager.SceneDefinition? _definition;
    private readonly LoadSceneMode _mode;
    private int _framesLoaded;

    public SceneLoadOperation(SceneManager.SceneDefinition definition, LoadSceneMode mode)
    {
        _definition = definition;
        _mode = mode;
        if (definition.LoadFrames == 0)
        {
            progress = 0.9f;
        }
    }

    private SceneLoadOperation()
    {
    }

    public SceneManager.SceneDefinition? Definition => _definition;

    public void MakeImmediate() => _framesLoaded = int.MaxValue - 1;

    internal override bool Tick()
    {
        if (isDone || _definition is null)
        {
            return true;
        }

        if (progress < 0.9f)
        {
            _framesLoaded = _framesLoaded >= int.MaxValue - 1 ? _framesLoaded : _framesLoaded + 1;
            progress = _framesLoaded >= _definition.LoadFrames ? 0.9f : 0.9f * _framesLoaded / _definition.LoadFrames;
            if (progress < 0.9f)
            {
                return false;
            }

            // The data is ready: activation may happen on this same step when it is allowed.
        }

        if (!allowSceneActivation)
        {
            return false;
        }

        SceneManager.Activate(_definition, _mode);
        Finish();
        return true;
    }

    internal sealed class Unload : SceneLoadOperation
    {
        private readonly SceneData? _scene;

        public Unload(SceneData? scene)
        {
            _scene = scene;
        }

        internal override bool Tick()
        {
            if (_scene is not null)
            {
                World.DestroySceneObjects(_scene);
                World.RemoveScene(_scene);
            }

            Finish();
            return true;
        }
    }
}
