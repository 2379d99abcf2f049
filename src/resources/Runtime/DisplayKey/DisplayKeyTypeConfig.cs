using System.Collections.Generic;
using Engine;

namespace Displaykey;

/// <summary>The authoring description of one display-key type; not read at run time.</summary>
public sealed class DisplayKeyTypeConfig : SettingsAsset
{
    public string type = "";
    public List<DisplayKeyAttr> values = new();
}
