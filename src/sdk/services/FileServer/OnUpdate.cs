namespace ORV;

/// <summary>Patches a record in place; answers whether the patched record must be stored.</summary>
public delegate bool OnUpdate<in T>(T value);
