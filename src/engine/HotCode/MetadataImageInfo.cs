using System;

namespace Engine;

/// <summary>A supplementary metadata image that was checked and recorded.</summary>
public sealed record MetadataImageInfo(string AssemblyName, Version Version, MetadataImageMode Mode, int Size);
