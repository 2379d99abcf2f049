using System;

namespace QEL;

/// <summary>A loop list whose handlers receive a weight and the current label.</summary>
public class LabelUpdateController : LoopActionController<Action<float, int>, LoopNode<Action<float, int>>>
{
    public float DeltaTime;
    public int CurrentLabel;

    protected override void InvokeAction(ref LoopNode<Action<float, int>> node) => node.Action(DeltaTime, CurrentLabel);
}
