using System;

namespace QEL.ResourceManagement;

/// <summary>Marks inspector fields that hold a streaming-group name; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class StreamingGroupNameAttribute : Attribute
{
}
