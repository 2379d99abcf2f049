using System.Collections.Generic;
using Engine;

namespace Displaykey;

/// <summary>The asset paths of the tables of one group.</summary>
public sealed class DKPathAssetList : SettingsAsset
{
    public List<string> paths = new();
}
