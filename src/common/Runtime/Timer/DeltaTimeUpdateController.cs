using System;

namespace QEL;

/// <summary>A loop list whose handlers receive the frame's delta time.</summary>
public class DeltaTimeUpdateController : LoopActionController<Action<float>, LoopNode<Action<float>>>
{
    public float DeltaTime;

    protected override void InvokeAction(ref LoopNode<Action<float>> node) => node.Action(DeltaTime);
}
