/*
 * Turns engine callbacks into strings, so tests can compare call order as a list. Per-frame calls
 * also carry the frame number.
 */
using System.Collections;
using Gomoku.Engine;

namespace Engine.Tests;

/// <summary>A component that writes every engine call it gets into a shared list.</summary>
public sealed class Recorder : MonoBehaviour
{
    /// <summary>
    /// Shared by all instances and never emptied here; tests clear it.
    /// </summary>
    public static readonly List<string> Calls = new();

    /// <summary>
    /// Awake on an active object runs before a caller can change this.
    /// </summary>
    public string Tag = "r";

    /// <summary>
    /// Read once, in Start; setting it later has no effect.
    /// </summary>
    public IEnumerator? Routine;

    protected override void Awake() => Calls.Add(Tag + ".Awake");

    protected override void OnEnable() => Calls.Add(Tag + ".OnEnable");

    protected override void Start()
    {
        Calls.Add(Tag + ".Start");
        if (Routine is not null)
        {
            StartCoroutine(Routine);
        }
    }

    protected override void Update() => Calls.Add($"{Tag}.Update@{Time.frameCount}");

    protected override void FixedUpdate() => Calls.Add($"{Tag}.FixedUpdate@{Time.frameCount}");

    protected override void LateUpdate() => Calls.Add($"{Tag}.LateUpdate@{Time.frameCount}");

    protected override void OnDisable() => Calls.Add(Tag + ".OnDisable");

    protected override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");
}
