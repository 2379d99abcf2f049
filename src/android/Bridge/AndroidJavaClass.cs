namespace Android;

/// <summary>A Java class seen from C#: static calls and fields by name.</summary>
public class AndroidJavaClass : AndroidJavaObject
{
    /// <summary>Looks the class up; a class that is not registered fails as a missing Java class does.</summary>
    public AndroidJavaClass(string className) : base(JavaRegistry.Find(className))
    {
    }

    internal AndroidJavaClass(JavaClass definition) : base(definition)
    {
    }
}
