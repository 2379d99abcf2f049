using Engine;
using ORV;

namespace App;

/// <summary>The desktop has no picture dialog: the file given with --pick-file is what the profile and album pickers choose.</summary>
internal static class FilePickerComposition
{
    public static void Install(AppOptions options)
    {
        if (options.PickFilePath is not { } path) return;
        // Set at every engine start: an engine reset puts the SDK's own default back.
        EngineRuntime.Initialized += () => SDKFileServer.DesktopFilePicker = () => path;
    }
}
