using System.Collections.Generic;
using Engine;

namespace Engine.Tests.Routines;

/// <summary>A component that runs routines and records the loop around them.</summary>
public sealed class RoutineHost : Behaviour
{
    public List<string> Log { get; } = new();

    public bool LogLoop { get; set; }

    protected override void Update()
    {
        if (LogLoop)
            Log.Add(Time.FrameCount + ":Update");
    }

    protected override void LateUpdate()
    {
        if (LogLoop)
            Log.Add(Time.FrameCount + ":LateUpdate");
    }
}
