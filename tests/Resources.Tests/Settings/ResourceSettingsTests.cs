/*
 * Checks that ResourceSettings.Instance falls back to defaults without a stored asset and
 * otherwise reads it from the packaged Resources folder. Each case runs in its own headless host,
 * so the defaults read in the first do not carry into the second.
 */
using System.IO;
using Engine;
using QEL.ResourceManagement;
using QEL.Settings;

namespace Resources.Tests.Settings;

public sealed class ResourceSettingsTests
{
    [Fact]
    public void The_settings_come_from_the_registry_and_default_when_no_asset_is_stored()
    {
        using (HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false }))
        {
            ResourceSettings defaults = ResourceSettings.Instance;
            Assert.Equal((10, 5, 30, true, ResourceSettings.PlaceholderRoot),
                (defaults.concurrentDownloadCount, defaults.downloadTryCount, defaults.cacheExpirationDelay, defaults.enableDiffUpgrade, defaults.assetRootPath));
        }

        using (HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false }))
        {
            string folder = Path.Combine(Application.PackagedDataPath, "Resources");
            Directory.CreateDirectory(folder);
            // Must be written before Instance is read in this host. It sets two fields only, so
            // concurrentDownloadCount has to keep its default of 10.
            File.WriteAllText(Path.Combine(folder, "ResourceSettings.json"), "{\"downloadTryCount\":7,\"resRoot\":\"Assets/Res/\"}");
            ResourceSettings stored = ResourceSettings.Instance;
            Assert.Same(ProjectSettings.Get<ResourceSettings>(), stored);
            Assert.Equal((7, "Assets/Res/", 10), (stored.downloadTryCount, stored.resRoot, stored.concurrentDownloadCount));
            SerializedUtils.UnloadAll();
        }
    }
}
