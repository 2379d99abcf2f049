using System;

/// <summary>Saved pairs of names and values of type EngineObject.</summary>
[Serializable]
public class ObjectValues : TLists<string, Engine.EngineObject>
{
}
