namespace ORV.SDK.AICS;

/// <summary>The customer-service bridge's shared state and paths.</summary>
public static class AicsConstant
{
    public const string API_Report = "/report";

    public static AicsParamConfig? AicsParamConfig { get; set; }
}
