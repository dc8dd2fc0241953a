namespace PackBuilder;

public static class Program
{
    /// <summary>PackBuilder SOURCE_FOLDER OUTPUT.ab, or PackBuilder --each ROOT OUTPUT_FOLDER.</summary>
    public static int Main(string[] args)
    {
        bool each = args.Length == 3 && args[0] == "--each";
        if (!each && args.Length != 2)
        {
            Console.Error.WriteLine("usage: PackBuilder SOURCE_FOLDER OUTPUT.ab | PackBuilder --each ROOT OUTPUT_FOLDER");
            return 2;
        }
        try
        {
            if (each) Console.WriteLine($"{Builder.BuildEach(args[1], args[2])} pack(s) written to {args[2]}");
            else Console.WriteLine($"pack {args[1]}: {Builder.Build(args[0], args[1])} file(s)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pack building failed: {e.Message}");
            return 1;
        }
    }
}
