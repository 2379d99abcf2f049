/*
 * Checks that a static method is found by module, type and method name and called, and that a name
 * which cannot be resolved does not throw.
 */
namespace GameBootLogic.Tests;

public class InvokeStaticMethodTests
{
    public static class Target
    {
        public static int Calls;

        /// <summary>
        /// Private, so the lookup by name has to include methods that are not public.
        /// </summary>
        private static void Hit(int by) => Calls += by;
    }

    [Fact]
    public void A_static_method_of_a_loaded_module_is_called_by_name_and_failures_are_only_logged()
    {
        Target.Calls = 0;
        GameBoot.InvokeStaticMethod("GameBootLogic.Tests", typeof(Target).FullName!, "Hit", new object?[] { 3 });
        Assert.Equal(3, Target.Calls);

        // An exception from these three calls would fail the test, and the unchanged count shows
        // that none of them reached Hit.
        GameBoot.InvokeStaticMethod("GameBootLogic.Tests", "No.Such.Type", "Hit", null);
        GameBoot.InvokeStaticMethod("No.Such.Module", "T", "M", null);
        GameBoot.InvokeStaticMethod("GameBootLogic.Tests", typeof(Target).FullName!, "Missing", null);
        Assert.Equal(3, Target.Calls);
    }
}
