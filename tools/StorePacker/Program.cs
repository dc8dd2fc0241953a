/*
 * Runs the packer from the command line and reports the outcome as an exit code: 0 packed, 1
 * file-system failure, 2 too few arguments.
 */
namespace StorePacker;

public static class Program
{
    /// <summary>storepacker TARGET SOURCE [SOURCE ...]</summary>
    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: StorePacker TARGET SOURCE [SOURCE ...]");
            return 2;
        }
        try
        {
            int n = Packer.Pack(args.Skip(1).ToArray(), args[0]);
            Console.WriteLine($"store {args[0]}: {n} file(s) written");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing source folder ends here too, as DirectoryNotFoundException derives from
            // IOException.
            Console.Error.WriteLine($"store packing failed: {e.Message}");
            return 1;
        }
    }
}
