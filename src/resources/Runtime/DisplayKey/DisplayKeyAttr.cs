using Engine;

namespace Displaykey;

/// <summary>The authoring description of one key; not read at run time.</summary>
public sealed class DisplayKeyAttr
{
    public int key;
    public string type = "";
    public string desc = "";
    public EngineObject? obj;

    public override string ToString() => string.Format("DisplayAttr[key:{0}, type:{1}, obj:{2}, desc:{3},]", key, type, obj?.Name, desc);
}
