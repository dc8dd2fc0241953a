/*
 * Runs the protoc executable as a child process, once per request. The constructor only stores the
 * folder and file names and finds the binary for the current platform. DescriptorSet lets protoc
 * write a file in the folder and reads it back, whereas Encode sends text through standard input
 * and takes the bytes from standard output. Both go through Run, which throws with protoc's error
 * text when the exit code is not zero.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Scripting.Tests.Protobuf;

/// <summary>The reference compiler from the Google.Protobuf.Tools package, run on .proto files in a folder.</summary>
sealed class Protoc
{
    readonly string executable;
    readonly string folder;
    readonly string[] files;

    public Protoc(string folder, params string[] files)
    {
        this.folder = folder;
        this.files = files;
        executable = Locate();
    }

    /// <summary>The descriptor set protoc writes for the files (with their imports unless told otherwise).</summary>
    public byte[] DescriptorSet(bool includeImports = true, params string[] only)
    {
        // A new name per call keeps repeated requests from overwriting each other's output.
        var output = Path.Combine(folder, $"set-{Guid.NewGuid():N}.pb");
        var args = new List<string> { $"--descriptor_set_out={output}" };
        if (includeImports) args.Add("--include_imports");
        // Names in only replace the full file list; with none given, all files are compiled.
        Run(args.Concat(only.Length > 0 ? only : files), null);
        return File.ReadAllBytes(output);
    }

    /// <summary>The bytes protoc writes for a text-format message.</summary>
    public byte[] Encode(string messageName, string textFormat) =>
        Run(files.Prepend($"--encode={messageName}"), textFormat);

    byte[] Run(IEnumerable<string> args, string? input)
    {
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add($"--proto_path={folder}");
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both outputs are drained from before the input is written. Otherwise protoc could block
        // on a full pipe while this side waits for it.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(stdout);
        // The encoding omits the byte order mark, which would otherwise precede the message text.
        // Disposing the writer closes standard input, which tells protoc that the text is
        // complete.
        using (var stdin = new StreamWriter(process.StandardInput.BaseStream, new System.Text.UTF8Encoding(false)))
            stdin.Write(input ?? "");
        copy.Wait();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"protoc failed ({process.ExitCode}): {stderr.Result}");
        return stdout.ToArray();
    }

    static string Locate()
    {
        // The package folder comes from assembly metadata set at build time; Single throws unless
        // exactly one ProtocTools entry exists.
        var tools = typeof(Protoc).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "ProtocTools").Value!;
        var os = OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macosx" : "linux";
        // On Arm64 only Linux gets a native binary, aarch_64 in its folder name being spelled as
        // below; Windows and macOS use the x64 one.
        var arch = RuntimeInformation.OSArchitecture switch
        {
            Architecture.X64 => "x64",
            Architecture.X86 => "x86",
            Architecture.Arm64 when os == "linux" => "aarch64",
            Architecture.Arm64 => "x64",
            var other => throw new PlatformNotSupportedException($"no protoc for {other}"),
        };
        var path = Path.Combine(tools, $"{os}_{arch}", OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
        // NuGet does not keep the executable bit when it unpacks the package.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        return path;
    }
}
