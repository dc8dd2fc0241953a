using HookWeaver;

// HookWeaver ASSEMBLY [--references FILE] [--listing FILE]
//   FILE for --references: the assembly's compile references, one path a line.
//   FILE for --listing: written with every slot made and every method left without one.
string? assembly = null, referencesFile = null, listing = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--references" when i + 1 < args.Length: referencesFile = args[++i]; break;
        case "--listing" when i + 1 < args.Length: listing = args[++i]; break;
        default:
            if (assembly != null || args[i].StartsWith("--"))
            {
                Console.Error.WriteLine("usage: HookWeaver ASSEMBLY [--references FILE] [--listing FILE]");
                return 2;
            }
            assembly = args[i];
            break;
    }
}
if (assembly == null)
{
    Console.Error.WriteLine("usage: HookWeaver ASSEMBLY [--references FILE] [--listing FILE]");
    return 2;
}

try
{
    var references = referencesFile == null ? Array.Empty<string>() : File.ReadAllLines(referencesFile).Where(l => l.Length > 0).ToArray();
    var report = AssemblyWeaver.Weave(assembly, references);
    if (report.AlreadyWoven)
    {
        Console.WriteLine($"HookWeaver: {assembly} is already woven");
        return 0;
    }
    if (listing != null) File.WriteAllLines(listing, report.Lines());
    Console.WriteLine($"HookWeaver: {assembly}: {report.Slots.Count} hook slots, {report.Skipped.Count} methods without one");
    foreach (var s in report.Skipped) Console.WriteLine("HookWeaver: no slot " + s);
    return 0;
}
catch (Exception e) when (e is WeaveException or IOException or BadImageFormatException or UnauthorizedAccessException)
{
    // The form "origin : error code: text" makes MSBuild's Exec report it as a build error.
    Console.WriteLine($"{assembly} : error HOOKWEAVE: {e.Message}");
    return 1;
}
