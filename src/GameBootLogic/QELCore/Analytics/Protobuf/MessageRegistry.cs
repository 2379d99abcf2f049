using System;
using System.Collections.Generic;
using System.Text;

namespace QEL.Google.Protobuf;

/// <summary>
/// Message types by full name, by a numeric id derived from the name, and by type, so code that holds only a name
/// or an id can create the message.
/// </summary>
public static class MessageRegistry
{
    private static readonly object sGate = new();
    private static readonly Dictionary<string, Func<IMessage>> sByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<uint, string> sNameById = new();
    private static readonly Dictionary<Type, string> sNameByType = new();

    public static void Register<T>(string fullName, Func<T> factory) where T : IMessage
    {
        ArgumentException.ThrowIfNullOrEmpty(fullName);
        ArgumentNullException.ThrowIfNull(factory);
        lock (sGate)
        {
            sByName[fullName] = () => factory();
            sNameById[IdOf(fullName)] = fullName;
            sNameByType[typeof(T)] = fullName;
        }
    }

    /// <summary>The id of a full name: the 32-bit FNV-1a hash of its UTF-8 bytes.</summary>
    public static uint IdOf(string fullName)
    {
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(fullName))
        {
            hash ^= b;
            hash *= 16777619;
        }
        return hash;
    }

    public static IMessage? Create(string fullName)
    {
        lock (sGate)
            return sByName.TryGetValue(fullName, out var factory) ? factory() : null;
    }

    public static IMessage? Create(uint id)
    {
        lock (sGate)
            return sNameById.TryGetValue(id, out string? name) && sByName.TryGetValue(name, out var factory) ? factory() : null;
    }

    public static string? NameOf(Type type)
    {
        lock (sGate)
            return sNameByType.TryGetValue(type, out string? name) ? name : null;
    }
}
