namespace Engine.Jobs;

/// <summary>
/// A job that runs once per index of a range, on worker threads, in any order and in parallel.
/// The job value is copied for each batch, so Execute must not rely on changing its own fields.
/// </summary>
public interface IJobParallelFor
{
    void Execute(int index);
}
