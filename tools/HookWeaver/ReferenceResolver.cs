using Mono.Cecil;

namespace HookWeaver;

/// <summary>
/// Resolves assembly names to exactly the files the build compiled against, never to whatever a
/// folder or the weaver's own runtime happens to hold.
/// </summary>
sealed class ReferenceResolver : IAssemblyResolver
{
    readonly Dictionary<string, string> paths = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, AssemblyDefinition> loaded = new(StringComparer.OrdinalIgnoreCase);

    public ReferenceResolver(IEnumerable<string> referencePaths)
    {
        foreach (var path in referencePaths)
            paths.TryAdd(Path.GetFileNameWithoutExtension(path), path);
    }

    public AssemblyDefinition Resolve(AssemblyNameReference name) => Resolve(name, new ReaderParameters());

    public AssemblyDefinition Resolve(AssemblyNameReference name, ReaderParameters parameters)
    {
        if (loaded.TryGetValue(name.Name, out var known)) return known;
        if (!paths.TryGetValue(name.Name, out var path)) throw new AssemblyResolutionException(name);
        var assembly = AssemblyDefinition.ReadAssembly(path, new ReaderParameters { AssemblyResolver = this });
        loaded.Add(name.Name, assembly);
        return assembly;
    }

    public void Dispose()
    {
        foreach (var assembly in loaded.Values) assembly.Dispose();
        loaded.Clear();
    }
}
