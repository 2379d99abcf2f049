using System.Collections.Generic;
using Engine;

namespace Displaykey;

/// <summary>The display-key type names; a type's value is its position + 1.</summary>
public sealed class DKTypeDef : SettingsAsset
{
    public List<string> typeNames = new();
}
