/// <summary>Profiling section markers; they do nothing in this build.</summary>
public static class P
{
    public static void B(string name)
    {
    }

    public static void _B(string name)
    {
    }

    public static void E()
    {
    }

    public static void _E()
    {
    }
}
