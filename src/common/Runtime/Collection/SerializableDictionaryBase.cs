using System;
using System.Collections.Generic;
using System.Runtime.Serialization;

namespace QEL;

/// <summary>Root of the saveable dictionaries, with the nested storage and inner dictionary types.</summary>
public abstract class SerializableDictionaryBase
{
    /// <summary>Base of the objects that wrap one saved value.</summary>
    public abstract class Storage
    {
    }

    /// <summary>The inner dictionary that holds the entries at run time.</summary>
    [Serializable]
    public class Dictionary<TKey, TValue> : System.Collections.Generic.Dictionary<TKey, TValue> where TKey : notnull
    {
        public Dictionary()
        {
        }

        public Dictionary(IEqualityComparer<TKey>? comparer) : base(comparer)
        {
        }

        public Dictionary(IDictionary<TKey, TValue> dict) : base(dict)
        {
        }

        public Dictionary(IDictionary<TKey, TValue> dict, IEqualityComparer<TKey>? comparer) : base(dict, comparer)
        {
        }

#pragma warning disable SYSLIB0051 // object-graph serialization is part of this type's contract
        protected Dictionary(SerializationInfo info, StreamingContext context) : base(info, context)
        {
        }

        internal static Dictionary<TKey, TValue> FromSerializationData(SerializationInfo info, StreamingContext context) =>
            new Dictionary<TKey, TValue>(info, context);
#pragma warning restore SYSLIB0051
    }
}
