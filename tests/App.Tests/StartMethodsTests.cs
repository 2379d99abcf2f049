/*
 * Tests the text file that lists methods, the recorder that fills such a list while the process
 * runs, and the compiler that works through one. A method is identified by assembly name, module
 * version id and metadata token, so the tests read the tokens of their own methods by reflection
 * and look for them in a list or put them into one. The small static methods are the targets, each
 * used by a single test, because a method is normally compiled at its first call. Every test gets
 * a temporary folder of its own, which Dispose deletes, so a test can also count the files left
 * there.
 */
using System;
using System.IO;
using System.Reflection;
using System.Runtime.CompilerServices;
using App;
using Tests.Shared;

namespace App.Tests;

/// <summary>The list of methods a start compiles: its file, its compile ahead, and its recording.</summary>
public sealed class StartMethodsTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "start-methods-" + Guid.NewGuid().ToString("N"));

    public StartMethodsTests() => Directory.CreateDirectory(mFolder);

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    /// <summary>
    /// Made-up module ids. The text of MvidA is repeated as a literal in a row of the format test
    /// below, since attribute arguments must be constants.
    /// </summary>
    private static readonly Guid MvidA = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");
    private static readonly Guid MvidB = Guid.Parse("7c9e6679-7425-40de-944b-e07fc1f90ae7");

    [Fact]
    public void The_file_keeps_each_method_in_order_and_a_damaged_one_keeps_what_it_can()
    {
        var list = new StartMethods();
        list.Methods.Add(new StartMethods.Method("Engine", MvidA, 0x06000001));
        list.Methods.Add(new StartMethods.Method("Engine", MvidA, 0x0600002a));
        list.Methods.Add(new StartMethods.Method("Sdk", MvidB, 0x06000100));
        // Engine comes back after Sdk on purpose: the comparison below is in order, so it fails if
        // the file gathers the methods by assembly.
        list.Methods.Add(new StartMethods.Method("Engine", MvidA, 0x06000003));
        string path = Path.Combine(mFolder, "startup.methods");
        list.Write(path);
        Assert.Equal(list.Methods, StartMethods.Read(path).Methods);
        // The list is the only file in the folder, so writing it must leave no temporary file
        // behind.
        Assert.Equal(new[] { path }, Directory.GetFiles(mFolder));

        // 06000009 stands before any assembly line and is dropped. 06000002 follows a line whose
        // id is no GUID, so it is dropped too and must not count as Engine's. The Windows line
        // ends after Sdk are accepted, and the last line, cut off at 0600, still reads as a hex
        // number and stays as token 0x0600.
        string damaged = "start-methods 1\n06000009\nassembly Engine " + MvidA.ToString("D") + "\n06000001\nnot a token\n\n"
            + "assembly Broken not-a-guid\n06000002\nassembly Sdk " + MvidB.ToString("D") + "\r\n06000100\r\n0600";
        Assert.Equal(new[]
        {
            new StartMethods.Method("Engine", MvidA, 0x06000001),
            new StartMethods.Method("Sdk", MvidB, 0x06000100),
            new StartMethods.Method("Sdk", MvidB, 0x0600),
        }, StartMethods.Parse(damaged).Methods);
    }

    /// <summary>
    /// The body of the second row would list one method under the header "start-methods 1", so
    /// there it is the version in the first line that empties the list.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("start-methods 2\nassembly Engine 0f8fad5b-d9cb-469f-a165-70867728950e\n06000001\n")]
    [InlineData("\u0000\u0001binary")]
    public void A_file_of_another_format_lists_nothing(string text) => Assert.Empty(StartMethods.Parse(text).Methods);

    [Fact]
    public void A_missing_file_lists_nothing() => Assert.Empty(StartMethods.Read(Path.Combine(mFolder, "none")).Methods);

    /// <summary>
    /// Kept out of line so that it stays a method with compiled code of its own.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CompiledAhead(int x) => x * 3 + 1;

    /// <summary>
    /// Generic: its token names only the open definition, which cannot be compiled without a type
    /// argument.
    /// </summary>
    private static T Echo<T>(T x) => x;

    /// <summary>
    /// Must not be called anywhere before the recording test, or its compile would be over before
    /// the recorder listens.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CompiledBeforeTheHandOver(int x) => x * 5 + 2;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CompiledAfterTheList(int x) => x * 7 + 3;

    // A method compiled now (each one new), so that the runtime reports a compile.
    private static void CompileSomething()
    {
        // The runtime compiles a dynamic method when it is first run, so a new one for each call
        // gives a new compile each time.
        var method = new System.Reflection.Emit.DynamicMethod("probe", typeof(int), Type.EmptyTypes);
        System.Reflection.Emit.ILGenerator il = method.GetILGenerator();
        il.Emit(System.Reflection.Emit.OpCodes.Ldc_I4_1);
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        method.CreateDelegate<Func<int>>()();
    }

    [Fact]
    public void The_recording_lists_the_program_s_methods_compiled_up_to_the_hand_over_and_closes_after_it()
    {
        string path = Path.Combine(mFolder, "recorded");
        // The order matters from here: start, first call of the early method, hand-over, list
        // written, first call of the late method.
        StartMethodRecorder recorder = StartMethodRecorder.Start(path);
        try
        {
            Assert.Equal(12, CompiledBeforeTheHandOver(2));
            // A second's margin: the runtime's event times and the clock here are read apart.
            recorder.HandedOver(DateTime.UtcNow.AddSeconds(1));
            Until.Done("the list, written at the first compile after the hand-over", () =>
            {
                // Each check brings about a compile of its own, since the list is written only
                // when one is reported after the hand-over time, which lies a second ahead.
                CompileSomething();
                return File.Exists(path);
            });
            // The file exists by now, so this first call compiles too late to be listed.
            Assert.Equal(17, CompiledAfterTheList(2));
        }
        finally
        {
            // In a finally block, so that a failed assertion does not leave the recorder running
            // beside the other tests.
            recorder.Finish();
        }
        StartMethods list = StartMethods.Read(path);
        Module module = typeof(StartMethodsTests).Module;
        string name = module.Assembly.GetName().Name!;
        // The lookup is by name among the private static methods; a name that is not found fails
        // here instead of giving a wrong token.
        int Token(string method) => typeof(StartMethodsTests).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MetadataToken;
        Assert.Contains(new StartMethods.Method(name, module.ModuleVersionId, Token(nameof(CompiledBeforeTheHandOver))), list.Methods);
        Assert.DoesNotContain(new StartMethods.Method(name, module.ModuleVersionId, Token(nameof(CompiledAfterTheList))), list.Methods);
        // Only the program's own assemblies, those in its folder (the packages it ships among them, whatever their names):
        // nothing of the shared runtime's, nothing made at run time. Other tests of this process compile beside this one.
        string runtime = System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory();
        Assert.All(list.Methods, m => Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, m.Assembly + ".dll"))
            && !File.Exists(Path.Combine(runtime, m.Assembly + ".dll")), m.Assembly));
        Assert.Single(Directory.GetFiles(mFolder));
    }

    [Fact]
    public void Only_the_methods_of_this_build_s_assemblies_are_compiled_ahead()
    {
        // Looking the method up does not run it: its first call is the one at the end, after the
        // compile ahead.
        MethodInfo method = typeof(StartMethodsTests).GetMethod(nameof(CompiledAhead), BindingFlags.NonPublic | BindingFlags.Static)!;
        Module module = method.Module;
        string name = module.Assembly.GetName().Name!;
        MethodInfo other = typeof(StartMethods).GetMethod(nameof(StartMethods.Parse))!;
        MethodInfo generic = typeof(StartMethodsTests).GetMethod(nameof(Echo), BindingFlags.NonPublic | BindingFlags.Static)!;
        var list = new StartMethods();
        list.Methods.Add(new StartMethods.Method(name, module.ModuleVersionId, method.MetadataToken));
        // Another build of the same assembly: its tokens may name other methods here.
        list.Methods.Add(new StartMethods.Method(name, MvidB, method.MetadataToken));
        list.Methods.Add(new StartMethods.Method("NoSuchAssembly", MvidA, 0x06000001));
        // No method under that token, and a token of a type.
        list.Methods.Add(new StartMethods.Method(name, module.ModuleVersionId, 0x06ffffff));
        // A type's token belongs to another metadata table (0x02) than a method's (0x06), so it
        // must be passed over without an exception.
        list.Methods.Add(new StartMethods.Method(name, module.ModuleVersionId, typeof(StartMethodsTests).MetadataToken));
        list.Methods.Add(new StartMethods.Method(name, module.ModuleVersionId, generic.MetadataToken));
        // A method of another of the build's assemblies.
        list.Methods.Add(new StartMethods.Method(other.Module.Assembly.GetName().Name!, other.Module.ModuleVersionId, other.MetadataToken));
        // Of the seven entries only CompiledAhead and Parse count; the other five are skipped
        // without stopping the ones after them.
        Assert.Equal(2, StartMethodCompiler.CompileAll(list));
        Assert.Equal(7, CompiledAhead(2));
    }

    /// <summary>
    /// The rows fit the processor count less two, held between 0 and 3: 2 gives 0, 4 gives 2, and
    /// 64 stops at 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    [InlineData(64, 3)]
    public void Small_machines_get_fewer_threads(int processors, int threads) => Assert.Equal(threads, StartMethodCompiler.ThreadsFor(processors));
}
