/*
 * Turns engine callbacks into text that tests can compare: each override appends its Tag, a dot
 * and the callback's name to one static list, so the calls of several components appear in the
 * order they happened.
 */
using System.Collections.Generic;
using Engine;

namespace Engine.Tests.Core;

/// <summary>A behaviour that writes every callback it receives into a shared list.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Read at the moment of each call, so a tag set after AddComponent does not change entries
    /// already written.
    /// </summary>
    public string Tag = "r";
    public bool ThrowInUpdate;

    protected override void Awake() => Calls.Add(Tag + ".Awake");
    protected override void OnEnable() => Calls.Add(Tag + ".OnEnable");
    protected override void Start() => Calls.Add(Tag + ".Start");
    protected override void Update()
    {
        // Recorded before the throw, so a failing Update still leaves its entry.
        Calls.Add(Tag + ".Update");
        if (ThrowInUpdate) throw new System.InvalidOperationException("boom");
    }
    protected override void LateUpdate() => Calls.Add(Tag + ".LateUpdate");
    protected override void OnDisable() => Calls.Add(Tag + ".OnDisable");
    protected override void OnApplicationFocus(bool hasFocus) => Calls.Add(Tag + ".Focus:" + hasFocus);
    protected override void OnApplicationPause(bool paused) => Calls.Add(Tag + ".Pause:" + paused);
    protected override void OnApplicationQuit() => Calls.Add(Tag + ".Quit");
    protected override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");
}
