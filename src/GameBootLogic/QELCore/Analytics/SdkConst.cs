/*
 * Holds shared keys, names and a scene index as compile-time constants, which are copied into the
 * assemblies using them, so those need rebuilding after a change.
 */
namespace QEL;

public static class SdkConst
{
    public const string OPEN_UDID_KEY = "open_udid";
    public const string APT_GAME_BOOT_START_EVENT = "Gameboot.Start";
    public const int GAME_BOOT_SCENE_INDEX = 1;
    public const string ADJUST_ATTRIBUTION_FILE_NAME = "adjustattributioninfo.info";
    public const string CRASHLYTICS_USER_NAME_KEY = "user_name";
    public const string CRASHLYTICS_SERVER_ID_KEY = "server_id";
    public const string CRASHLYTICS_QUALITY_KEY = "quality";
}
