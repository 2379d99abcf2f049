namespace ORV;

/// <summary>Change notice from the Java side.</summary>
public delegate void OnChange<in T>(T data);
