using Mono.Cecil;
using Mono.Cecil.Cil;

namespace HookWeaver;

/// <summary>
/// Weaves one compiled assembly in place: every hookable method of the framework's classes and
/// value types gets a public static slot field, marked [HookSlot(name)], and a prologue that calls
/// the slot when it is filled (see <see cref="MethodWeaver"/>). The assembly is then marked
/// [assembly: HookSlotsWoven]; a marked assembly is never touched again. Debug symbols (a portable
/// PDB beside the assembly, or one embedded in it) are read and written along with it. The new
/// files replace the old ones only once they are complete.
/// </summary>
public static class AssemblyWeaver
{
    const string HooksAssembly = "Scripting";
    const string HooksNamespace = "Scripting.Hooks";

    public static WeaveReport Weave(string assemblyPath, IEnumerable<string> referencePaths)
    {
        using var resolver = new ReferenceResolver(referencePaths);

        var pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        var hasPdbFile = File.Exists(pdbPath);
        var parameters = new ReaderParameters
        {
            AssemblyResolver = resolver,
            InMemory = true,
            ReadSymbols = true,
            // The PDB is read from memory so that it can be replaced while the module is open.
            SymbolStream = hasPdbFile ? new MemoryStream(File.ReadAllBytes(pdbPath)) : null,
            SymbolReaderProvider = hasPdbFile ? new PortablePdbReaderProvider() : new DefaultSymbolReaderProvider(throwIfNoSymbol: false),
        };

        using var module = ModuleDefinition.ReadModule(assemblyPath, parameters);
        var hooks = Resolve(resolver, HooksAssembly);
        var wovenMarker = hooks.MainModule.GetType(HooksNamespace, "HookSlotsWovenAttribute");
        if (module.Assembly.CustomAttributes.Any(a => a.AttributeType.FullName == wovenMarker.FullName))
            return new WeaveReport { AlreadyWoven = true };

        var report = new WeaveReport();
        var slotAttribute = module.ImportReference(hooks.MainModule.GetType(HooksNamespace, "HookSlotAttribute").Methods.Single(m => m.IsConstructor));
        var core = new CoreTypes(module);
        var slotTypes = new SlotTypes(module, core, hooks.MainModule.GetType(HooksNamespace, "GenericHook"));
        var weaver = new MethodWeaver(module, core);

        foreach (var type in module.GetTypes().Where(SlotSelection.HasSlots).ToList())
            WeaveType(type, slotTypes, weaver, slotAttribute, report);

        report.DelegateTypes.AddRange(slotTypes.GeneratedTypes);
        module.Assembly.CustomAttributes.Add(new CustomAttribute(module.ImportReference(wovenMarker.Methods.Single(m => m.IsConstructor))));
        Write(module, assemblyPath, pdbPath);
        return report;
    }

    static void WeaveType(TypeDefinition type, SlotTypes slotTypes, MethodWeaver weaver, MethodReference slotAttribute, WeaveReport report)
    {
        var overloads = new Dictionary<string, int>();
        foreach (var method in type.Methods.Where(SlotSelection.IsHookable).ToList())
        {
            string? reason = SlotSelection.UnsupportedShape(method);
            var shape = reason == null ? slotTypes.For(method, out reason) : null;
            if (shape == null)
            {
                report.Skipped.Add($"{method.FullName}: {reason}");
                continue;
            }

            overloads.TryGetValue(method.Name, out var index);
            overloads[method.Name] = index + 1;
            var name = "__hook_" + FieldSafe(method.Name) + "_" + index;
            if (type.Fields.Any(f => f.Name == name))
                throw new WeaveException($"{type.FullName} already has a field named {name}");

            // SpecialName: a slot is no member of the class for tools that list members (the scripts' bindings among them).
            var field = new FieldDefinition(name, FieldAttributes.Public | FieldAttributes.Static | FieldAttributes.SpecialName, shape.FieldType);
            field.CustomAttributes.Add(new CustomAttribute(slotAttribute)
            {
                ConstructorArguments = { new CustomAttributeArgument(type.Module.TypeSystem.String, method.Name) },
            });
            type.Fields.Add(field);

            FieldReference slot = type.HasGenericParameters
                ? new FieldReference(field.Name, field.FieldType, SlotTypes.ReceiverType(type))
                : field;
            weaver.Weave(method, slot, shape);
            report.Slots.Add($"{method.FullName} -> {name} : {shape.FieldType.FullName}");
        }
    }

    static string FieldSafe(string name) => new(name.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());

    static AssemblyDefinition Resolve(IAssemblyResolver resolver, string name)
    {
        try
        {
            return resolver.Resolve(new AssemblyNameReference(name, null));
        }
        catch (AssemblyResolutionException)
        {
            throw new WeaveException($"the {name} assembly (hook slot attribute and types) is not among the references");
        }
    }

    static void Write(ModuleDefinition module, string assemblyPath, string pdbPath)
    {
        var symbols = module.SymbolReader switch
        {
            EmbeddedPortablePdbReader => Symbols.Embedded,
            PortablePdbReader => Symbols.File,
            null => Symbols.None,
            _ => throw new WeaveException("only portable debug symbols are supported"),
        };
        var dllTemp = assemblyPath + ".weaving";
        var pdbTemp = pdbPath + ".weaving";
        using (var dll = File.Create(dllTemp))
        using (var pdb = symbols == Symbols.File ? File.Create(pdbTemp) : null)
        {
            module.Write(dll, new WriterParameters
            {
                DeterministicMvid = true,
                WriteSymbols = symbols != Symbols.None,
                SymbolStream = pdb,
                SymbolWriterProvider = symbols == Symbols.Embedded ? new EmbeddedPortablePdbWriterProvider() : new PortablePdbWriterProvider(),
            });
        }
        File.Move(dllTemp, assemblyPath, overwrite: true);
        if (symbols == Symbols.File) File.Move(pdbTemp, pdbPath, overwrite: true);
    }

    enum Symbols { None, File, Embedded }
}
