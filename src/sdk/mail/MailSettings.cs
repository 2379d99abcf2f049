namespace ORV;

/// <summary>Settings of the mail cache.</summary>
public static class MailSettings
{
    /// <summary>The default key text of the cache files' cipher.</summary>
    public const string DefaultCacheKey = "Qm4Lw8Ns2Kd6Hv0P";

    private static string sCacheKey { get => MailRunState.Current.CacheKey; set => MailRunState.Current.CacheKey = value; }

    /// <summary>Key text of the cache files' cipher: 16 ASCII letters and digits. Never logged.</summary>
    public static string CacheKey
    {
        get => sCacheKey;
        set
        {
            if (value == null || value.Length != 16 || !IsPlain(value))
                throw new System.ArgumentException("The mail cache key must be 16 ASCII letters and digits.", nameof(value));
            sCacheKey = value;
        }
    }

    private static bool IsPlain(string text)
    {
        foreach (char c in text) if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }
}
