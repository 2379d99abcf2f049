using Engine;

namespace Displaykey;

/// <summary>One display-key table: its type name and its entries by key.</summary>
public sealed class DisplayKeyPathAsset : SettingsAsset
{
    public string type = "";
    public PathDictionary paths = new();

    public sealed class PathDictionary : QEL.SerializabledSortedDictionary<int, DisplayKeyPath>
    {
    }
}
