namespace QEL.AStar;

/// <summary>Map ids the game uses; the library does not interpret them.</summary>
public static class AStarMapIDConst
{
    public const int CityMapId = 200001;
    public const int ShopMapId = 200002;
}
