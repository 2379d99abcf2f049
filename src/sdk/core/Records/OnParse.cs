namespace ORV;

/// <summary>Builds a record from one parsed JSON object; must accept null.</summary>
public delegate T OnParse<in TIn, out T>(TIn data);
