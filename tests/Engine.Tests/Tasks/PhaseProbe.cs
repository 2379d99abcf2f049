using System.Collections.Generic;
using Engine;

namespace Engine.Tests.Tasks;

/// <summary>Records its Update and LateUpdate with the frame number.</summary>
public sealed class PhaseProbe : Behaviour
{
    public List<string> Log { get; } = new();

    protected override void Update() => Log.Add("frame" + Time.FrameCount + ":Update");

    protected override void LateUpdate() => Log.Add("frame" + Time.FrameCount + ":LateUpdate");
}
