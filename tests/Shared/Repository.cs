namespace TestSupport;

static class Repository
{
    /// <summary>The working tree the tests were built from.</summary>
    public static string Root { get; } = Find();

    static string Find()
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Ruvo.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }
}
