using System.Threading.Tasks;

namespace Engine.Tests.Support;

public static class Completed
{
    /// <summary>The result of a task that must already have finished successfully (frames are stepped by hand).</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString() ?? task.Status.ToString());
        return task.GetAwaiter().GetResult();
    }
}
