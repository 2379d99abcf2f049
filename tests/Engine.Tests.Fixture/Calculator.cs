/*
 * Supplies the greeting and the sum that Main.Startup joins into text such as "hello x (42)".
 */
using System;

namespace HotFix;

public static class Calculator
{
    public static int Add(int a, int b) => a + b;

    public static string Greet(string name) => "hello " + name;

    public static void Fail() => throw new InvalidOperationException("failed inside the module");

    private static int Secret() => 42;
}
