using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Engine;
using ORV;

namespace Sdk.Tests;

/// <summary>
/// The SDK start and the device id it hands out: the id is on the disk before anything can carry it, its parts and
/// the start's other values go with that one save, and using the id again (every BI record does) writes nothing.
/// </summary>
public sealed class DeviceIdSaveTests : SdkTestBase
{
    public DeviceIdSaveTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>The disk, counting the renames onto the preference file (one per save).</summary>
    private sealed class CountedSaves : IFileOperations
    {
        private readonly IFileOperations mDisk = DiskFileOperations.Instance;

        public int Saves { get; private set; }

        public Stream Open(string path, FileStreamOptions options) => mDisk.Open(path, options);

        public void FlushToDisk(Stream stream) => mDisk.FlushToDisk(stream);

        public void FlushFilesToDisk(IReadOnlyList<string> paths) => mDisk.FlushFilesToDisk(paths);

        public void Move(string source, string destination, bool overwrite)
        {
            mDisk.Move(source, destination, overwrite);
            if (destination == PlayerPrefs.FilePath) Saves++;
        }

        public void Delete(string path) => mDisk.Delete(path);

        public void FlushFolder(string folder) => mDisk.FlushFolder(folder);
    }

    private static string OnDisk(string key)
    {
        using JsonDocument stored = JsonDocument.Parse(File.ReadAllText(PlayerPrefs.FilePath));
        return stored.RootElement.GetProperty("values").TryGetProperty(key, out JsonElement e) ? e.GetProperty("value").ToString() : "(none)";
    }

    [Fact]
    public void The_device_id_is_saved_once_when_it_is_made_and_its_uses_write_nothing()
    {
        Dev.NameTtl = HeldNameTtl;
        IFileOperations disk = FileOperations.Current;
        var counted = new CountedSaves();
        FileOperations.Current = counted;
        try
        {
            InitSdk();
            // What a BI record does each time: a new record number, and the device ids read again.
            for (int i = 1; i <= 20; i++)
            {
                PlayerPrefs.SetString("KinesisRecordId", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                QeOpenUDID.GetAndroidID();
                QeOpenUDID.GetGUID();
            }
            Assert.Equal(0, counted.Saves);

            string udid = Foundation.GetUDID();
            Assert.Equal(1, counted.Saves);
            Assert.Equal(udid, OnDisk(QeOpenUDID.ORV_UDID));
            Assert.Equal(QeOpenUDID.GetGUID(), OnDisk(QeOpenUDID.KEY_GUID));
            Assert.Equal("20", OnDisk("KinesisRecordId"));

            PlayerPrefs.SetString("KinesisRecordId", "21");
            Assert.Equal(udid, Foundation.GetUDID());
            Assert.Equal(1, counted.Saves);
        }
        finally
        {
            FileOperations.Current = disk;
        }
    }
}
