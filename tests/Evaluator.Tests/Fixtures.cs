/*
 * Supplies the types that evaluator requests name, create and call: overloaded constructors,
 * static and instance members, an optional and an out parameter, generic methods, an indexable
 * array and dictionary, and an operator on a struct. Expected answers in the tests rest on the
 * initial values here, so changing one changes those answers.
 */
using System;
using System.Collections.Generic;

namespace Evaluator.Tests.Fixture;

/// <summary>Types the requests of the tests reach by name.</summary>
public class Hero
{
    private int mSecret = 7;

    /// <summary>
    /// Shared by all tests in the process; the EvaluatorTests constructor sets it back to 3.
    /// </summary>
    public static int Count = 3;
    public static Hero? Last { get; set; }
    public static string Motto { get; set; } = "go";

    public int Health = 10;
    public string Name { get; set; } = "hero";
    public Hero? Friend { get; set; }
    public int[] Scores = { 4, 5, 6 };
    public Dictionary<string, int> Items = new() { ["sword"] = 1 };

    public Hero() { }

    public Hero(string name, int health)
    {
        Name = name;
        Health = health;
    }

    public static int Add(int a, int b = 3) => a + b;

    public static string Describe(object o) => "object " + o;

    public static bool TryDouble(int value, out int doubled)
    {
        doubled = value * 2;
        return true;
    }

    public static string Kind<T>() => typeof(T).Name;

    public static T Echo<T>(T value) => value;

    public void Heal(int amount) => Health += amount;

    public int Twice(int x) => 2 * x;

    public static void Fail() => throw new InvalidOperationException("boom");

    public int Peek() => mSecret;
}

public class Champion : Hero
{
}

public readonly struct Money
{
    public Money(int cents) { Cents = cents; }

    public int Cents { get; }

    /// <summary>
    /// Lets a request negate a value that is not a number: 5 cents become -5 and print as "-5c".
    /// </summary>
    public static Money operator -(Money m) => new(-m.Cents);

    public override string ToString() => Cents + "c";
}
