/*
 * Creates and resets the reusable objects of the path system. The pools are linked: releasing a
 * leg queue also releases the legs still in it.
 */
using System.Collections.Generic;

namespace QEL.AStar;

/// <summary>The library's pools of legs, leg queues and missions (main thread).</summary>
public static class AStarPool
{
    public static readonly AStarObjectPool<AStarTask> TaskPool = new(
        () => new AStarTask(),
        task =>
        {
            // StartPos, Destination, AreaId and NextAreaStartPointId keep their earlier values, so
            // they need setting after Get.
            task.IsFind = false;
            task.Path ??= new List<int>();
        },
        task =>
        {
            task.PointsAround = null;
            task.Path.Clear();
        });

    public static readonly AStarObjectPool<Queue<AStarTask>> TaskQueuePool = new(
        () => new Queue<AStarTask>(),
        null,
        queue =>
        {
            // A leg already dequeued is not reached here and has to be released by its holder.
            foreach (AStarTask task in queue)
            {
                TaskPool.Release(task);
            }

            queue.Clear();
        });

    public static readonly AStarObjectPool<AStarMission> MissionPool = new(
        () => new AStarMission(),
        null,
        mission => mission.OnRelease());
}
