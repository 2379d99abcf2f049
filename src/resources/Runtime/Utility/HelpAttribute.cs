/*
 * Attaches a help text and a message type to a field or property; it only stores them, with Info
 * as the default type.
 */
using System;

namespace QEL.ResourceManagement;

/// <summary>An inspector help box over a field.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HelpAttribute : Attribute
{
    public readonly string text;
    public readonly MessageType type;

    public HelpAttribute(string text, MessageType type = MessageType.Info)
    {
        this.text = text;
        this.type = type;
    }
}
