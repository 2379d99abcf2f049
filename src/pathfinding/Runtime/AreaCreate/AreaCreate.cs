using Engine;

namespace QEL.AStar;

/// <summary>Holds the map asset that the editor's baking tool builds from the area objects.</summary>
public class AreaCreate : Behaviour
{
    public string DataSaveRootDirectory = "Assets";
    public GameObject? Terrain;
    public Areas? Areas;
    public int CurMapId;
    public int CurAddAreaId;
}
