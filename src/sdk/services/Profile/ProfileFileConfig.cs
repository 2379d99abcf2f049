/*
 * Holds the picker's settings and writes them as the JSON that SDKFileServer passes to the Java
 * picker. Each property wraps the public field that differs from it only in the first letter's
 * case, so both names see one value. The mime type is also read again at upload time, through
 * SDKFileServer.Config.
 */
using System;
using System.Collections.Generic;

namespace ORV.ProfileUpload;

/// <summary>The configuration handed to the profile picker.</summary>
[Serializable]
public sealed class ProfileFileConfig
{
    public SDKFileServer.CompressType compressType = SDKFileServer.CompressType.Compress;
    public SDKFileServer.FileUploadType uploadType = SDKFileServer.FileUploadType.Upload;
    public string? authorities;
    public string? mime = "image/jpeg";
    public ProfileFileTailor? tailor;

    public SDKFileServer.CompressType CompressType { get => compressType; set => compressType = value; }
    public SDKFileServer.FileUploadType UploadType { get => uploadType; set => uploadType = value; }
    public string? Authorities { get => authorities; set => authorities = value; }
    public string? Mime { get => mime; set => mime = value; }
    public ProfileFileTailor? Tailor { get => tailor; set => tailor = value; }

    /// <summary>The record as the picker reads it: enumerations as numbers, absent texts and tailor as null.</summary>
    public string ToJson()
    {
        // The keys are spelled out by hand, so a new field reaches the picker only once it is
        // added here. An untouched record gives compressType 1, uploadType 1, mime "image/jpeg"
        // and null for the rest.
        var dict = new Dictionary<string, object?>
        {
            ["compressType"] = (int)compressType,
            ["uploadType"] = (int)uploadType,
            ["authorities"] = authorities,
            ["mime"] = mime,
            ["tailor"] = tailor == null ? null : new Dictionary<string, object?>
            {
                ["type"] = tailor.type, ["width"] = tailor.width, ["quality"] = tailor.quality, ["size"] = tailor.size,
            },
        };
        return MiniJSON.Serialize(dict);
    }
}
