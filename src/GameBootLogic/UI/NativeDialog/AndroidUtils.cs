using Android;

namespace UI;

public static class AndroidUtils
{
    /// <summary>A string object of the Android side, for methods that take a character sequence.</summary>
    public static AndroidJavaObject toJavaString(string text) => new("java.lang.String", text);
}
