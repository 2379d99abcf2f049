using System.Threading.Tasks;

namespace GameBootLogic.Tests;

/// <summary>The result of a task the test has already stepped to its end (never waits).</summary>
public static class Finished
{
    public static T Value<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "the task has not finished");
        return task.Result;
    }
}
