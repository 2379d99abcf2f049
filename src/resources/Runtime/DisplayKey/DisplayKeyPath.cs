/*
 * Pairs one display key with the asset path it resolves to.
 */
namespace Displaykey;

public sealed class DisplayKeyPath
{
    public int key;
    public string objPath = "";

    public override string ToString() => string.Format("DisplayPath[key:{0}, obj:{1}]", key, objPath);
}
