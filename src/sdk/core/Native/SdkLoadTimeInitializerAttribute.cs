using System;

namespace ORV;

/// <summary>Marks a static, parameterless operation as one of the SDK's load-time initialisers.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class SdkLoadTimeInitializerAttribute : Attribute
{
    public SdkLoadTimeInitializerAttribute(SdkInitPhase phase) => Phase = phase;

    public SdkInitPhase Phase { get; }
}
