/*
 * Covers how settings assets are located, loaded, cached and reloaded through SerializedUtils,
 * ProjectSettings and the singleton base classes. An asset comes either from the SerializedLoader
 * hook or, for project settings, from a JSON file in the packaged Resources folder. The tests set
 * up one of these sources before the first access, then check object identity, since the cache
 * decides whether a second access gives the same object. Hook, caches and loaded assets are
 * static, so they are cleared before and after each test.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Common.Tests.Support;
using Engine;
using QEL.Settings;

namespace Common.Tests.Settings;

public sealed class SettingsTests : IDisposable
{
    private readonly HeadlessHost mHost = TestEngine.Start();
    private readonly ConsoleCapture mConsole = new ConsoleCapture();
    /// <summary>
    /// Paths passed to the hook; their count shows how often a load really happened.
    /// </summary>
    private readonly List<string> mHookCalls = new List<string>();

    public SettingsTests()
    {
        SerializedUtils.ResetState();
        ProjectSettings.ResetState();
        SerializedUtils.UnloadAll();
    }

    public void Dispose()
    {
        // Assets are unloaded before the static state is reset and while the engine is still
        // running.
        SerializedUtils.UnloadAll();
        SerializedUtils.ResetState();
        ProjectSettings.ResetState();
        mConsole.Dispose();
        mHost.Dispose();
    }

    [Fact]
    public void PathsOfTheDeclaredKinds()
    {
        Assert.Equal("Assets/QEL Settings/Resources/GameSettings.asset", SerializedUtils.GetSerializedPath<GameSettings>());
        Assert.True(SerializedUtils.IsSerializedAsProjectSetting<GameSettings>());
        // The attribute on PlainSettings is written with a backslash; the returned path uses a
        // forward slash.
        Assert.Equal("Config/plain.asset", SerializedUtils.GetSerializedPath<PlainSettings>());
        Assert.False(SerializedUtils.IsSerializedAsProjectSetting<PlainSettings>());
        // Both occurrences of "ProjectSettings" in the declared path become "Assets", then the
        // type name and ".asset" are appended: "ProjectSettings/x/ProjectSettings" gives
        // "Assets/x/Assets/TwiceSettings.asset".
        Assert.Equal("Assets/x/Assets/TwiceSettings.asset", SerializedUtils.GetSerializedPath<TwiceSettings>());
        Assert.Equal("Assets/QEL Settings/Resources/GameSettings.asset", GameSettings.GetSerializedPath());
        Assert.Null(SerializedUtils.GetRuntimeSerializedPath((string?)null));

        // A type without the attribute yields an empty path and one logged error instead of an
        // exception.
        Assert.Equal(string.Empty, SerializedUtils.GetSerializedPath(typeof(string)));
        Assert.Equal("请使用SerializedPathAttribute为类型'String'指定存档路径!", mConsole.OfType(LogType.Error).Single());
        Assert.False(SerializedUtils.IsSerializedAsProjectSetting(typeof(string)));
    }

    [Fact]
    public void ProjectSettingComesFromTheHookAndIsLoadedOnce()
    {
        SerializedUtils.SerializedLoader = path =>
        {
            mHookCalls.Add(path);
            // A new object per call, so the identity checks below can tell a cached asset from a
            // reloaded one.
            return new GameSettings { Speed = 3 };
        };
        GameSettings first = GameSettings.Instance!;
        // Instance and ProjectSettings.Get share one loaded asset, hence a single hook call for
        // both.
        Assert.Same(first, ProjectSettings.Get<GameSettings>());
        Assert.Equal(3, first.Speed);
        Assert.Equal(new[] { "Assets/QEL Settings/Resources/GameSettings.asset" }, mHookCalls);

        // A destroyed asset is loaded again.
        EngineObject.DestroyImmediate(first);
        Assert.NotSame(first, GameSettings.Instance);
        Assert.Equal(2, mHookCalls.Count);
    }

    [Fact]
    public void WithoutHookAProjectSettingComesFromThePackagedResources()
    {
        string folder = Path.Combine(Application.PackagedDataPath, "Resources");
        Directory.CreateDirectory(folder);
        // The file stem must equal the type name, because the resource is looked up by that name.
        // It has to exist before the first access to Instance.
        File.WriteAllText(Path.Combine(folder, "GameSettings.json"), "{\"Speed\":7,\"Title\":\"t\"}");

        GameSettings loaded = GameSettings.Instance!;
        Assert.Equal(7, loaded.Speed);
        Assert.Equal("t", loaded.Title);
        Assert.Equal("GameSettings", loaded.Name);

        // Once cached it stays, even when a hook arrives later.
        SerializedUtils.SerializedLoader = _ => new GameSettings { Speed = 1 };
        Assert.Same(loaded, GameSettings.Instance);
    }

    [Fact]
    public void Loading_by_path_alone_falls_back_to_the_packaged_resource_too()
    {
        string folder = Path.Combine(Application.PackagedDataPath, "Resources");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "GameSettings.json"), "{\"Speed\":9}");

        // Only a path is given here, so the settings type has to be found from the file name.
        // IsType demands exactly GameSettings.
        var loaded = Assert.IsType<GameSettings>(SerializedUtils.LoadSerializedFile("Assets/QEL Settings/Resources/GameSettings.asset", true));
        Assert.Equal(9, loaded.Speed);
        Assert.Same(loaded, GameSettings.Instance);
        // No settings type matches this file name, so the result is null.
        Assert.Null(SerializedUtils.LoadSerializedFile("Assets/QEL Settings/Resources/NoSuchSettings.asset", true));
    }

    [Fact]
    public void MissingPackagedResourceIsNotCachedAndIsTriedAgain()
    {
        Assert.Null(GameSettings.Instance);
        Assert.Equal("Load serialized file failed: Assets/QEL Settings/Resources/GameSettings.asset", mConsole.OfType(LogType.Error).Single());
        // The failed load left nothing in the cache, so a hook installed afterwards is asked on
        // the next access.
        SerializedUtils.SerializedLoader = _ => new GameSettings { Speed = 2 };
        Assert.Equal(2, GameSettings.Instance!.Speed);
    }

    [Fact]
    public void NonProjectPathWithoutHookIsAnError()
    {
        // PlainSettings is not a project setting, so there is no fallback to packaged resources.
        // The missing hook is reported first, then the general failure; a project setting without
        // a hook logs just the second message.
        Assert.Null(SerializedUtils.LoadSerializedFile<PlainSettings>());
        Assert.Equal(new[]
        {
            "QEL.Settings.SerializedUtils.SerializedLoader == NULL, load serialized file failed: Config/plain.asset",
            "Load serialized file failed: Config/plain.asset",
        }, mConsole.OfType(LogType.Error));
    }

    [Fact]
    public void ReloadLoadsAFreshAsset()
    {
        int made = 0;
        // Numbers the assets as they are made: the first has Speed 1, the reloaded one Speed 2.
        SerializedUtils.SerializedLoader = _ => new GameSettings { Speed = ++made };
        GameSettings first = GameSettings.Instance!;
        GameSettings second = GameSettings.Reload()!;
        Assert.True(first.IsDestroyed);
        Assert.Equal(2, second.Speed);
        Assert.Same(second, GameSettings.Instance);
    }

    [Fact]
    public void ConfigReloadsADestroyedAssetWithANote()
    {
        SerializedUtils.SerializedLoader = _ => new GameSettings();
        GameSettings a = ProjectSettings.Config<GameSettings>()!;
        Assert.Same(a, ProjectSettings.Config<GameSettings>());
        // Destroys the asset while Config still remembers it. The next Config call has to notice
        // the dead object, log the note and load again.
        SerializedUtils.UnloadAll();
        GameSettings b = ProjectSettings.Config<GameSettings>()!;
        Assert.NotSame(a, b);
        Assert.Contains("ProjectSetting 'GameSettings' may be destroyed, try to reload.", mConsole.Lines);

        SerializedUtils.SerializedLoader = null;
        Assert.Null(ProjectSettings.Config<PlainSettings>());
        Assert.Contains("ProjectSetting 'PlainSettings' not found.", mConsole.Lines);
    }

    [Fact]
    public void BadPackagedJsonIsReportedAndGivesNone()
    {
        string folder = Path.Combine(Application.PackagedDataPath, "Resources");
        Directory.CreateDirectory(folder);
        // Truncated JSON: the resource loader reports the parse error, then SerializedUtils
        // reports the failed load, so the order of the two entries matters.
        File.WriteAllText(Path.Combine(folder, "GameSettings.json"), "{\"Speed\":");
        Assert.Null(GameSettings.Instance);
        Assert.StartsWith("Resource 'GameSettings' ", mConsole.OfType(LogType.Error)[0]);
        Assert.Equal("Load serialized file failed: Assets/QEL Settings/Resources/GameSettings.asset", mConsole.OfType(LogType.Error)[1]);

        // Valid JSON, but an array where an object is needed, so it is reported as a parse failure
        // as well.
        Assert.Null(SerializedUtils.FromJson(typeof(GameSettings), "[1]"));
        Assert.StartsWith("Settings 'GameSettings' do not parse: ", mConsole.OfType(LogType.Error)[2]);
        Assert.Null(SerializedUtils.FromJson(typeof(string), "{}"));
    }

    [Fact]
    public void PackagedAssetsUseTheEngineFormatAndReloadReadsTheFileAgain()
    {
        // The file sits in a subfolder, yet it is found by its bare name.
        string folder = Path.Combine(Application.PackagedDataPath, "Resources", "nested");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "GameSettings.json");
        // Comments, trailing commas and former member names are the engine's settings format.
        File.WriteAllText(file, "{ // tuned\n \"OldSpeed\": 4, \"Title\": \"a\", }");

        GameSettings first = GameSettings.Instance!;
        Assert.Equal(4, first.Speed);
        Assert.Equal(1, first.AfterLoadCalls);
        // The engine's own resource lookup returns the same object, so both sides share one cached
        // asset.
        Assert.Same(first, Engine.Resources.Load<GameSettings>("GameSettings"));

        File.WriteAllText(file, "{\"Speed\": 5}");
        // Reload must drop the engine's cached resource too, or the rewritten file would not be
        // read and Speed would stay 4.
        GameSettings second = GameSettings.Reload()!;
        Assert.True(first.IsDestroyed);
        Assert.Equal(5, second.Speed);
        // The new file has no Title, so the field has its initial value: a reload builds a fresh
        // object and does not overlay the old one, whose Title was "a".
        Assert.Equal("", second.Title);

        SerializedUtils.UnloadAll();
        Assert.True(second.IsDestroyed);
        Assert.NotSame(second, Engine.Resources.Load<GameSettings>("GameSettings"));
    }

    [Fact]
    public void AHookCanBuildAssetsFromJson()
    {
        // The path can be put into the JSON text unescaped because it has forward slashes and no
        // quotes or backslashes.
        SerializedUtils.SerializedLoader = path => SerializedUtils.FromJson(typeof(GameSettings), "{\"Speed\": 9, \"Title\": \"" + path + "\"}");
        GameSettings loaded = ProjectSettings.Get<GameSettings>()!;
        Assert.Equal(9, loaded.Speed);
        Assert.Equal("Assets/QEL Settings/Resources/GameSettings.asset", loaded.Title);
        // FromJson already runs the after-load step, and the loader must not run it a second time
        // on what the hook returns.
        Assert.Equal(1, loaded.AfterLoadCalls);
        Assert.Equal("GameSettings", loaded.Name);
        Assert.Empty(mConsole.OfType(LogType.Error));
    }

    /// <summary>
    /// The class name is part of the tested behaviour: it forms the asset path, the resource name
    /// and the loaded object's Name.
    /// </summary>
    public sealed class GameSettings : QELProjectSetting<GameSettings>
    {
        /// <summary>
        /// Lets data saved under the key "OldSpeed" still fill Speed.
        /// </summary>
        [FormerName("OldSpeed")]
        public int Speed;
        public string Title = "";

        /// <summary>
        /// Kept out of the stored data, so the count reflects just the calls made on this object.
        /// </summary>
        [NonSerializedSetting]
        public int AfterLoadCalls;

        protected override void OnAfterLoad() => AfterLoadCalls++;
    }

    /// <summary>
    /// With the second argument left out, the type does not count as a project setting.
    /// </summary>
    [SerializedPath("Config\\plain.asset")]
    public sealed class PlainSettings : ScriptableObjectSingleton<PlainSettings>
    {
    }

    [SerializedPath("ProjectSettings/x/ProjectSettings", true)]
    public sealed class TwiceSettings : ScriptableObjectSingleton<TwiceSettings>
    {
    }
}
