using System;

namespace QEL;

/// <summary>Holder of the storage type that wraps one saved value in an object of its own.</summary>
public abstract class SerializableDictionary
{
    [Serializable]
    public class Storage<T> : SerializableDictionaryBase.Storage
    {
        public T data = default!;
    }
}
