/*
 * Carries the crop settings that ProfileFileConfig.ToJson copies one by one into its nested
 * "tailor" object; each property wraps the matching field.
 */
using System;

namespace ORV.ProfileUpload;

/// <summary>How the profile picker crops the picked image.</summary>
[Serializable]
public sealed class ProfileFileTailor
{
    public string type = "circle";
    public int width = 128;
    public int quality = 80;
    public int size = 51200;

    public string Type { get => type; set => type = value; }
    public int Width { get => width; set => width = value; }
    public int Quality { get => quality; set => quality = value; }
    public int Size { get => size; set => size = value; }
}
