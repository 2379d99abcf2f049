using System;

namespace Plimo;

/// <summary>Marks a built-in function of the console language: the name it is called by and its help line.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class BuiltinAttribute : Attribute
{
    public BuiltinAttribute(string name, string help)
    {
        Name = name;
        Help = help;
    }

    public string Name { get; }

    public string Help { get; }
}
