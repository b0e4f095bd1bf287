using System.Collections;
using System.Reflection;

namespace Gomoku.Engine;

/// <summary>
/// Base of game components. The engine calls the overridden life-cycle methods: Awake when the
/// component first becomes active, OnEnable/OnDisable as it is shown and hidden, Start before
/// its first Update, Update every frame, FixedUpdate every fixed step, LateUpdate after the
/// frame's routines, and OnDestroy when it is destroyed.
/// </summary>
public class MonoBehaviour : Behaviour
{
    internal bool LifeAwoken;
    internal bool LifeStarted;
    internal bool LifeStartQueued;
    internal bool LifeEnabled;
    internal LifecycleMask LifeOverrides;

    public MonoBehaviour()
    {
        LifeOverrides = LifecycleMask.For(GetType());
    }

    public bool useGUILayout { get; set; } = true;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (OwnerOrNull is null || !gameObject.activeInHierarchy || IsDestroyed)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            return Coroutine.Finished(this, routine);
        }

        return Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
        {
            Coroutines.Stop(this, routine);
        }
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null)
        {
            Coroutines.Stop(this, routine);
        }
    }

    public void StopAllCoroutines() => Coroutines.StopAll(this);

    /// <summary>Calls the named parameterless method of this component after <paramref name="time"/> seconds.</summary>
    public void Invoke(string methodName, float time) => Coroutines.Start(this, InvokeRoutine(methodName, time, -1f), methodName);

    public void InvokeRepeating(string methodName, float time, float repeatRate) =>
        Coroutines.Start(this, InvokeRoutine(methodName, time, repeatRate), methodName);

    public void CancelInvoke() => Coroutines.StopTagged(this, null);

    public void CancelInvoke(string methodName) => Coroutines.StopTagged(this, methodName);

    public bool IsInvoking(string methodName) => Coroutines.HasTagged(this, methodName);

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnApplicationQuit() => OnApplicationQuit();

    private IEnumerator InvokeRoutine(string methodName, float time, float repeatRate)
    {
        MethodInfo? method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null)
        {
            Debug.LogError($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
            yield break;
        }

        yield return new WaitForSeconds(time);
        do
        {
            try
            {
                method.Invoke(this, null);
            }
            catch (TargetInvocationException ex)
            {
                Debug.LogException(ex.InnerException ?? ex);
            }

            if (repeatRate < 0f)
            {
                yield break;
            }

            yield return new WaitForSeconds(repeatRate);
        }
        while (true);
    }
}
