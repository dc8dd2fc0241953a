/*
 * Compiles C# source text into a uniquely named DLL in a temporary folder, weaves it in place and
 * loads the result. The constructor leaves the source, the DLL and any separate symbol file on
 * disk. Load reads whatever the DLL holds at that moment, so Weave has to come first when woven
 * code is wanted. Dispose deletes the folder with everything in it.
 */
using System.Reflection;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace HookWeaver.Tests;

/// <summary>A small assembly compiled during the test, so the weaver sees input it has not woven yet.</summary>
sealed class ScratchAssembly : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("hookweaver-").FullName;

    public ScratchAssembly(string source, bool embeddedPdb = false, bool withHooksReference = true, bool optimize = false)
    {
        Name = "Scratch" + Guid.NewGuid().ToString("N");
        Path = System.IO.Path.Combine(folder, Name + ".dll");
        // The runtime's own assembly list serves as references; Scripting is filtered out on
        // request, so a test can weave without the hooks assembly.
        References = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(System.IO.Path.PathSeparator)
            .Where(p => withHooksReference || System.IO.Path.GetFileNameWithoutExtension(p) != "Scripting")
            .ToList();
        if (withHooksReference && !References.Any(p => p.EndsWith("Scripting.dll")))
            References.Add(typeof(Scripting.Hooks.HookSlotAttribute).Assembly.Location);

        // The source is saved under the same path the syntax tree carries, so a test can open the
        // file that a stack trace names.
        var sourcePath = System.IO.Path.Combine(folder, "Scratch.cs");
        File.WriteAllText(sourcePath, source);
        var compilation = CSharpCompilation.Create(Name,
            [CSharpSyntaxTree.ParseText(source, path: sourcePath, encoding: System.Text.Encoding.UTF8)],
            References.Select(r => MetadataReference.CreateFromFile(r)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, optimizationLevel: optimize ? OptimizationLevel.Release : OptimizationLevel.Debug, deterministic: true));
        var emit = new EmitOptions(debugInformationFormat: embeddedPdb ? DebugInformationFormat.Embedded : DebugInformationFormat.PortablePdb,
            pdbFilePath: System.IO.Path.ChangeExtension(Path, ".pdb"));
        // Both streams close when the constructor returns, which frees the files for Weave to
        // rewrite.
        using var dll = File.Create(Path);
        using var pdb = embeddedPdb ? null : File.Create(System.IO.Path.ChangeExtension(Path, ".pdb"));
        var result = compilation.Emit(dll, pdb, options: emit,
            embeddedTexts: embeddedPdb ? [EmbeddedText.FromSource(sourcePath, Microsoft.CodeAnalysis.Text.SourceText.From(source, System.Text.Encoding.UTF8))] : null);
        if (!result.Success) throw new InvalidOperationException(string.Join("\n", result.Diagnostics));
    }

    public string Name { get; }
    public string Path { get; }
    public List<string> References { get; }

    public WeaveReport Weave() => AssemblyWeaver.Weave(Path, References);

    /// <summary>Loads the (woven) assembly in a context of its own, with its symbols.</summary>
    public Assembly Load()
    {
        // Each call makes a new context, so two loads give separate types with separate static
        // fields.
        var context = new AssemblyLoadContext(Name, isCollectible: true);
        // Loading from memory keeps the file unlocked, so Dispose can delete the folder while the
        // assembly is still loaded.
        using var dll = new MemoryStream(File.ReadAllBytes(Path));
        var pdbPath = System.IO.Path.ChangeExtension(Path, ".pdb");
        using var pdb = File.Exists(pdbPath) ? new MemoryStream(File.ReadAllBytes(pdbPath)) : null;
        return context.LoadFromStream(dll, pdb);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
