/*
 * Holds the asset paths as compile-time constants, some joined from the roots above them;
 * ProtobufConfig builds its own paths on these. An assembly that uses a constant copies its value
 * when compiled, so a changed path needs the dependents rebuilt.
 */
namespace QELConfig;

/// <summary>The project's asset paths.</summary>
public static class GameConfig
{
    public const string ProjectRoot = "Assets/";
    /// <summary>
    /// Spelled out in full, so a change to ProjectRoot does not reach it or the paths built on it.
    /// </summary>
    public const string ResRoot = "Assets/Res/";
    public const string GameScriptsRoot = ProjectRoot + "Scripts/";
    public const string FrameworkPath = "Assets/QELCore/";
    public const string FrameworkConfigPath = "Assets/QELConfig/";
    public const string MapResRoot = ResRoot + "Map/";
    public const string ConfigResRoot = ResRoot + "Config/";
    public const string EffectResRoot = ResRoot + "Effect/";
    public const string UIResRoot = ResRoot + "UI/";
    public const string UIPrefabResRoot = ResRoot + "UI/Prefab/";
    public const string AudioResRoot = ResRoot + "Audio/";
    public const string UnitResRoot = ResRoot + "Unit/";
    public const string SceneResRoot = ResRoot + "Scene/";
    public const string HotfixDllOrPatchDir = "Assets/Domain/";
    public const string SpineResRoot = ResRoot + "Spine/";
    public const string FurnitureResRoot = ResRoot + "Furniture/";
    public const string ShaderResRoot = ResRoot + "Shader/";
    /// <summary>
    /// Names a single asset, so unlike the folder constants it has no trailing slash.
    /// </summary>
    public const string ShaderVariantWarmUpConfig = ResRoot + "Shader/Variants/ShaderVariantWarmUpConfig.asset";
}
