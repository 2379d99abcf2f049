namespace QEL.Settings;

/// <summary>Base of the project's settings assets, stored under "Assets/QEL Settings/Resources".</summary>
[SerializedPath("ProjectSettings/QEL Settings/Resources", true)]
public abstract class QELProjectSetting<T> : ScriptableObjectSingleton<T> where T : QELProjectSetting<T>
{
}
