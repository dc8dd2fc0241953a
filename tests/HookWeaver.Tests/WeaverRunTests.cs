/*
 * Runs the weaver on assemblies compiled during the test and on a copy of the built fixture, then
 * checks both the files and the behaviour of the woven code. A second run must change nothing, and
 * a failed run must leave the DLL untouched. Loaded code must still report its source lines and
 * keep its control flow while its slots are empty. The usual path is to build a ScratchAssembly,
 * weave it, load it and call it by reflection, because its types are unknown at compile time.
 */
using System.Diagnostics;
using System.Linq.Expressions;
using System.Reflection;
using RuvoFramework;
using Scripting.Hooks;

namespace HookWeaver.Tests;

/// <summary>
/// Sharing this collection keeps hooks filled by other tests from standing in for the fixture
/// methods called here.
/// </summary>
[Collection("hook slots")]
public class WeaverRunTests
{
    /// <summary>
    /// Twice can be hooked, Read must be skipped for its pointer parameter, and Fail has a throw
    /// whose text the source line check looks for.
    /// </summary>
    const string Source = """
        namespace RuvoFramework;
        public class Sample
        {
            public static int Twice(int value) => value * 2;
            public static unsafe int Read(int* p) => *p;
            public static int Fail(int value)
            {
                if (value > 0)
                    throw new System.InvalidOperationException("line check");
                return value;
            }
        }
        """;

    [Fact]
    public void Weaving_a_woven_assembly_leaves_its_files_as_they_are()
    {
        using var scratch = new ScratchAssembly(Source);
        var first = scratch.Weave();
        Assert.False(first.AlreadyWoven);
        Assert.Contains(first.Slots, s => s.Contains("Twice"));
        Assert.Contains(first.Skipped, s => s.Contains("Read") && s.Contains("pointer"));

        var pdbPath = Path.ChangeExtension(scratch.Path, ".pdb");
        // Whole contents are compared, so a rewrite that changed even one byte would show.
        var (dll, pdb) = (File.ReadAllBytes(scratch.Path), File.ReadAllBytes(pdbPath));
        Assert.True(scratch.Weave().AlreadyWoven);
        Assert.Equal(dll, File.ReadAllBytes(scratch.Path));
        Assert.Equal(pdb, File.ReadAllBytes(pdbPath));
    }

    [Fact]
    public void The_build_woven_fixture_is_left_alone_too()
    {
        var folder = Directory.CreateTempSubdirectory("hookweaver-").FullName;
        try
        {
            var dll = Path.Combine(folder, "Fixture.dll");
            // Works on a copy, because the original is loaded by the running test; only the DLL is
            // copied, so the weaver has to recognise it without a symbol file beside it.
            File.Copy(typeof(Building).Assembly.Location, dll);
            var before = File.ReadAllBytes(dll);
            Assert.True(AssemblyWeaver.Weave(dll, [typeof(HookSlotAttribute).Assembly.Location]).AlreadyWoven);
            Assert.Equal(before, File.ReadAllBytes(dll));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Woven_code_keeps_its_source_lines_with_a_pdb_file_or_an_embedded_one(bool embedded)
    {
        using var scratch = new ScratchAssembly(Source, embeddedPdb: embedded);
        scratch.Weave();
        var fail = scratch.Load().GetType("RuvoFramework.Sample")!.GetMethod("Fail")!;
        // Reflection wraps whatever the method throws, so the exception with the useful stack
        // trace is the inner one.
        var e = Assert.Throws<TargetInvocationException>(() => fail.Invoke(null, [1])).InnerException!;
        AssertThrownAtTheThrowLine(e);
        var twice = scratch.Load().GetType("RuvoFramework.Sample")!;
        Assert.Equal(8, twice.GetMethod("Twice")!.Invoke(null, [4]));
    }

    [Fact]
    public void The_build_woven_fixture_keeps_its_source_lines()
    {
        var e = Assert.Throws<InvalidOperationException>(() => MapMath.Throws(1));
        AssertThrownAtTheThrowLine(e);
    }

    static void AssertThrownAtTheThrowLine(Exception e)
    {
        var frame = new StackTrace(e, fNeedFileInfo: true).GetFrame(0)!;
        Assert.NotNull(frame.GetFileName());
        // Stack frames count lines from 1 and the array from 0.
        var line = File.ReadAllLines(frame.GetFileName()!)[frame.GetFileLineNumber() - 1];
        // The scratch source writes the exception type with "System." and the fixture without it,
        // so the prefix is removed from both sides before comparing.
        Assert.Contains("throw new System.InvalidOperationException(\"line check\")".Replace("System.", ""), line.Replace("System.", ""));
    }

    /// <summary>
    /// Covers the shapes a rewritten method body can break: a return before the end, a return
    /// inside a catch, a loop that jumps backwards, and a finally around returns.
    /// </summary>
    const string ControlFlow = """
        namespace RuvoFramework;
        public class Flow
        {
            public int Made;
            public Flow(int value, bool early)
            {
                if (early) return;
                try { Made = 100 / value; }
                catch (System.DivideByZeroException) { Made = -1; return; }
                Made += 1;
            }
            public static int CountDown(int n)
            {
                do { n -= 2; } while (n > 0);
                return n;
            }
            public static int Guarded(int v)
            {
                try { return 10 / v; }
                catch (System.DivideByZeroException) { return -1; }
                finally { Finally++; }
            }
            public static int Finally;
        }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Loops_handlers_and_early_returns_keep_their_meaning_in_debug_and_release_code(bool optimize)
    {
        using var scratch = new ScratchAssembly(ControlFlow, optimize: optimize);
        scratch.Weave();
        var flow = scratch.Load().GetType("RuvoFramework.Flow")!;
        object New(int value, bool early) => Activator.CreateInstance(flow, value, early)!;
        int Made(object o) => (int)flow.GetField("Made")!.GetValue(o)!;
        object? Call(string name, int value) => flow.GetMethod(name)!.Invoke(null, [value]);

        // The early return leaves Made at 0; 100 / 4 + 1 gives 26; dividing by zero sets -1 and
        // returns before the increment.
        Assert.Equal((0, 26, -1), (Made(New(4, true)), Made(New(4, false)), Made(New(0, false))));
        // From 5 the loop passes 3 and 1 and stops at -1; from 0 the body still runs once and
        // gives -2.
        Assert.Equal((-1, -2), (Call("CountDown", 5), Call("CountDown", 0)));
        Assert.Equal((5, -1), (Call("Guarded", 2), Call("Guarded", 0)));
        // One increment for each of the two Guarded calls above, whether it returned normally or
        // from the catch.
        Assert.Equal(2, flow.GetField("Finally")!.GetValue(null));

        // Every way out of the constructor, early or not, reaches its hook.
        var seen = new List<object>();
        // Flow exists only in the loaded assembly, so no lambda can name it; the expression tree
        // builds the equivalent of (self, value, early) => seen.Add(self).
        var self = Expression.Parameter(flow);
        var hook = Expression.Lambda(typeof(Action<,,>).MakeGenericType(flow, typeof(int), typeof(bool)),
            Expression.Call(Expression.Constant(seen), typeof(List<object>).GetMethod("Add")!, Expression.Convert(self, typeof(object))),
            self, Expression.Parameter(typeof(int)), Expression.Parameter(typeof(bool)));
        // The slot is never emptied, which affects nothing else because the field belongs to this
        // test's own loaded assembly.
        HookSlots.Find(flow, ".ctor")[0].SetValue(null, hook.Compile());
        var made = new[] { New(4, true), New(4, false), New(0, false) };
        // Flow does not override Equals, so this compares references: one hook call per object, in
        // the order they were made.
        Assert.Equal(made, seen);
    }

    [Fact]
    public void An_assembly_without_the_hooks_assembly_among_its_references_is_a_clear_error()
    {
        using var scratch = new ScratchAssembly(Source, withHooksReference: false);
        var before = File.ReadAllBytes(scratch.Path);
        var e = Assert.ThrowsAny<Exception>(() => scratch.Weave());
        Assert.Contains("Scripting assembly", e.Message);
        Assert.Equal(before, File.ReadAllBytes(scratch.Path));
    }
}
