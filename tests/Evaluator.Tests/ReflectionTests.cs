/*
 * Checks the reflection layer under the evaluator: choosing and invoking methods, matching
 * argument types, reading and writing members by name, and swapping the reflector that does the
 * look-ups. Most cases call the static helpers directly on the Hero and Champion fixtures; the
 * last one goes through a Context and an evaluated request. That case changes the static
 * Reflector.Instance and has to put it back.
 */
using System;
using System.Reflection;
using Evaluator.Tests.Fixture;
using Plimo;
using TypeExtensions = Plimo.TypeExtensions;

namespace Evaluator.Tests;

public class ReflectionTests
{
    [Fact]
    public void A_missing_argument_with_a_default_is_completed_and_the_callers_array_replaced()
    {
        // The look-up gets one argument although Add takes two, so a parameter with a default must
        // not rule the method out. Invoke then fills in 3, giving 1 + 3 = 4.
        var method = TypeExtensions.GetMethod(typeof(Hero), "Add", (BindingFlags)Plimo.Evaluator.StaticFlags, new object?[] { 1 });
        Assert.NotNull(method);
        object?[] arguments = { 1 };
        Assert.Equal(4, TypeExtensions.Invoke(method!, null, ref arguments, true));
        Assert.Equal(new object?[] { 1, 3 }, arguments);
    }

    /// <summary>
    /// A null argument fits even the value type int. Boxing, base classes and interfaces fit, but
    /// int to long does not, although C# would convert it implicitly.
    /// </summary>
    [Theory]
    [InlineData(null, typeof(int), true)]
    [InlineData(typeof(int), typeof(object), true)]
    [InlineData(typeof(Champion), typeof(Hero), true)]
    [InlineData(typeof(string), typeof(IComparable), true)]
    [InlineData(typeof(int), typeof(long), false)]
    [InlineData(typeof(int), typeof(float), false)]
    [InlineData(typeof(Hero), typeof(Champion), false)]
    public void Arguments_fit_parameters_without_numeric_widening(Type? argument, Type parameter, bool fits)
    {
        Assert.Equal(fits, TypeExtensions.CanChangeType(argument, parameter));
    }

    [Fact]
    public void Private_fields_of_base_types_are_found_through_an_instance()
    {
        // Type.GetField does not return a base type's private fields, so finding mSecret takes a
        // walk up the base types. Passing the Type instead of an instance finds nothing.
        Assert.True(ReflectionUtilities.TryGetMemberValue(new Champion(), "mSecret", out var value));
        Assert.Equal(7, value);
        Assert.False(ReflectionUtilities.TryGetMemberValue(typeof(Champion), "mSecret", out _, null));
    }

    [Fact]
    public void Setting_an_unknown_member_does_nothing()
    {
        var hero = new Hero();
        ReflectionUtilities.SetValue(hero, "Nothing", 5);
        ReflectionUtilities.SetValue(hero, "Health", 1);
        Assert.Equal(1, hero.Health);
    }

    [Fact]
    public void Method_names_for_messages_list_argument_types()
    {
        // A null argument has no type to name and is listed as System.Reflection.Missing.
        Assert.Equal("M(Int32, String, System.Reflection.Missing)", TypeExtensions.FormatMethodName("M", new object?[] { 1, "s", null }));
    }

    [Fact]
    public void A_replaced_reflector_serves_every_look_up()
    {
        var original = Reflector.Instance;
        try
        {
            Context.RegisterReflector(new RenamingReflector());
            var context = new Context("r").WithReference(typeof(Hero).Assembly);
            context.Evaluate("h = new Evaluator.Tests.Fixture.Hero()");
            Assert.Equal("10", QEL.Plimo.EvaluationService.Answer(context, "h.Life"));
        }
        finally
        {
            Reflector.Instance = original;
        }
    }

    /// <summary>Reads the member "Life" as "Health".</summary>
    private sealed class RenamingReflector : IReflector
    {
        private readonly DefaultReflector mInner = new();

        public Type? GetType(Assembly assembly, string fullName) => mInner.GetType(assembly, fullName);

        /// <summary>
        /// The renaming happens in the field look-up alone, so h.Life answers 10 only if the
        /// evaluator reaches Health through this method.
        /// </summary>
        public FieldInfo? GetField(Type type, string name, BindingFlags flags) => mInner.GetField(type, name == "Life" ? "Health" : name, flags);

        public PropertyInfo? GetProperty(Type type, string name, BindingFlags flags) => mInner.GetProperty(type, name, flags);

        public System.Collections.Generic.IEnumerable<MethodInfo> GetMethods(Type type, string name, BindingFlags flags) => mInner.GetMethods(type, name, flags);
    }
}
