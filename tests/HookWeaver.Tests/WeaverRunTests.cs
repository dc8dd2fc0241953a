using System.Diagnostics;
using System.Reflection;
using RuvoFramework;
using Scripting.Hooks;

namespace HookWeaver.Tests;

[Collection("hook slots")]
public class WeaverRunTests
{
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
        var line = File.ReadAllLines(frame.GetFileName()!)[frame.GetFileLineNumber() - 1];
        Assert.Contains("throw new System.InvalidOperationException(\"line check\")".Replace("System.", ""), line.Replace("System.", ""));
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
