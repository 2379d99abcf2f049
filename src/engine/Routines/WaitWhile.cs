using System;

namespace Engine;

/// <summary>Yielded from a routine: resumes at the first frame's update where the condition no longer holds.</summary>
public sealed class WaitWhile : CustomWait
{
    private readonly Func<bool> mCondition;

    public WaitWhile(Func<bool> condition) => mCondition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => mCondition();
}
