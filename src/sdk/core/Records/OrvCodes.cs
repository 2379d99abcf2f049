namespace ORV;

/// <summary>The SDK's shared result codes of service calls.</summary>
public static class OrvCodes
{
    public const int Success = 2000;
    public const int Failure = 2001;
    public const int TimeOut = 2008;
}
