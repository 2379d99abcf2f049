namespace QEL.iOS;

/// <summary>The iOS bridge; it answers empty in this build.</summary>
public static class IOSUtility
{
    public static string GetValueFromInfoPlist(string key) => string.Empty;
}
