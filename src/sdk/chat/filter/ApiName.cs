namespace ORV;

/// <summary>Paths of the SDK's service calls.</summary>
public static partial class ApiName
{
    public const string FilterWordsContent = "/filter/content";
}
