using System;

namespace Engine;

/// <summary>Yielded from a routine: resumes at the first frame's update where the condition holds.</summary>
public sealed class WaitUntil : CustomWait
{
    private readonly Func<bool> mCondition;

    public WaitUntil(Func<bool> condition) => mCondition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => !mCondition();
}
