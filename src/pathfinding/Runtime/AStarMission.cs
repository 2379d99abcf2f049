using Engine;
using Engine.Jobs;

namespace QEL.AStar;

/// <summary>A path request: one leg of one agent, searched in one area.</summary>
public class AStarMission
{
    public AStarAgent? Agent;
    public AStarTask? Tasks;
    public AStarArea? Area;
    public AStarCustomData CustomData;

    /// <summary>Fills the search input; the goal region goes into pointAround under this mission's offset.</summary>
    public void DefineCustomData(int offset, NativeHashSet<int> pointAround)
    {
        AStarArea area = Area!;
        AStarTask task = Tasks!;
        int s = Agent!.Sensitivity;
        CustomData = new AStarCustomData(area.GetIndex(task.StartPos, s), area.GetIndex(task.Destination, s), s);
        if (task.PointsAround == null)
        {
            return;
        }

        foreach (CellCoord cell in task.PointsAround)
        {
            // A region cell off the grid would land on another cell, or in another mission's range.
            if (area.IsInGrid(cell.X, cell.Y))
            {
                pointAround.Add(offset + cell.Y + cell.X * area.YGridNum);
            }
        }
    }

    /// <summary>Applies the result slot at rIndex and hands the leg to its agent, then goes back to the pool.</summary>
    public void Complete(NativeArray<int> result, int rIndex)
    {
        AStarAgent? agent = Agent;
        AStarTask? task = Tasks;

        // A destroyed agent gave its legs back to the pool; they must not be written any more.
        if (EngineObject.IsAlive(agent) && task != null)
        {
            task.IsFind = result[rIndex] == 1;
            task.Path.Clear();
            for (int i = rIndex + 1; i < result.Length && result[i] != -1; i++)
            {
                task.Path.Add(result[i]);
            }

            task.Path.Reverse();
            agent!.SetPath(task);
        }

        DeInit();
    }

    public void OnRelease()
    {
        Agent = null;
        Tasks = null;
        Area = null;
    }

    public void DeInit() => AStarPool.MissionPool.Release(this);
}
