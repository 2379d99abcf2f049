using System.Collections.Generic;
using QEL.Settings;

namespace QEL;

/// <summary>Settings of the hot-update loader: which modules to load, where their bytes lie in the content.</summary>
public sealed class HotUpdateConfig : QELProjectSetting<HotUpdateConfig>
{
    /// <summary>Hot update on; when false the loader loads nothing.</summary>
    public static bool bUseHotFix = true;

    public List<string> CannotAutoLoadDllNames = new();
    public List<string> HotupdateDllNames = new();
    public List<string> HotupdateAsmdefNames = new();
    public List<string> AOTAssemblys = new();
    public string? HotUpdateDllPath;
    public string? MetadataAOTDllPath;
    public string BundlePath = "Assets/Domain/";
    public string MetaBundlePath = "Assets/Domain/";
    public List<string> PreserveSkipAssembly = new() { "System.Threading.Tasks.Extensions.dll", "System.Security.dll", "Microsoft.Bcl.AsyncInterfaces.dll", "System.Text.Json.dll" };
    public List<string> PreserveSkipAssemblyPrefix = new() { "Store.", "Engine.", "System.", "Net.", "Cloud." };
    public List<string> MetaSkipList = new() { "Framework.Resource.dll", "K7Q.ORV.dll", "Engine.EditorCore.dll" };
    public List<string> BehaviourDllList = new();
    public List<string> BaseAotMetaAssemblyFiles = new() { "mscorlib.dll", "System.dll", "System.Core.dll" };
}
