using System.Drawing;
using System.Numerics;

namespace QEL.AStar;

/// <summary>Where the authoring components draw their debug lines (the editor's scene view, a test recorder).</summary>
public interface IAreaDebugDrawer
{
    void DrawLine(Vector3 from, Vector3 to, Color color);
}
