using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>Device facts of the machine the player runs on.</summary>
public static class SystemInfo
{
    private static string? sDeviceId;

    public static string DeviceModel { get; set; } = RuntimeInformation.OSArchitecture + " " + RuntimeInformation.OSDescription.Split(' ')[0];
    public static string DeviceName { get; set; } = Environment.MachineName;
    public static string OperatingSystem { get; set; } = RuntimeInformation.OSDescription;
    public static int ProcessorCount => Environment.ProcessorCount;
    public static int SystemMemorySizeMb => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>
    /// A stable id of this user on this machine: 32 hex digits derived from the machine id
    /// (or the host name) and the user name. Tests may set it.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get => sDeviceId ??= ComputeDeviceId();
        set => sDeviceId = value;
    }

    private static string ComputeDeviceId()
    {
        string machine = Environment.MachineName;
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path)) { machine = File.ReadAllText(path).Trim(); break; }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(machine + "|" + Environment.UserName));
        return Convert.ToHexStringLower(bytes, 0, 16);
    }
}
