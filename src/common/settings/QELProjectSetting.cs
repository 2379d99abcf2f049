using System;
using Engine;

namespace QEL.Settings;

/// <summary>The older base without a type argument.</summary>
[Obsolete("Use QELProjectSetting<T> instead")]
[SerializedPath("ProjectSettings/QEL Settings/Resources", true)]
public abstract class QELProjectSetting : SettingsAsset
{
}
