using System.Collections.Generic;
using QEL.Settings;

namespace Displaykey;

/// <summary>Where the display-key tables live: the main group's table list, the type names and the further groups.</summary>
public sealed class DisplayKeySettings : QELProjectSetting<DisplayKeySettings>
{
    public string resPath = "";
    public string manifestPath = "";
    public string ScriptPath = "";
    public string typeNamePath = "";
    public List<string> groups = new();
    public string mainGroup = "Main";
}
