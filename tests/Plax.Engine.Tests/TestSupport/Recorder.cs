/*
 * Turns lifecycle hooks into journal lines such as "a.Create", so a test can compare the order of
 * events across objects. Several recorders share one order when they are given the same Journal.
 */
using Plax.Engine.Core;

namespace Plax.Engine.Tests.TestSupport;

/// <summary>Writes "object.Hook" to its journal for every lifecycle hook; per-frame hooks only when asked.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Replace this to collect entries elsewhere; otherwise the recorder writes to a journal of its
    /// own.
    /// </summary>
    public Journal Journal = new();
    public bool RecordFrames;

    protected internal override void OnCreate() => Write("Create");
    protected internal override void OnEnable() => Write("Enable");
    protected internal override void OnStart() => Write("Start");
    protected internal override void OnDisable() => Write("Disable");
    protected internal override void OnDestroy() => Write("Destroy");

    protected internal override void OnUpdate()
    {
        if (RecordFrames) Write("Update");
    }

    protected internal override void OnLateUpdate()
    {
        if (RecordFrames) Write("LateUpdate");
    }

    protected internal override void OnFixedUpdate()
    {
        if (RecordFrames) Write("FixedUpdate");
    }

    private void Write(string hook) => Journal.Add($"{Name}.{hook}");
}
