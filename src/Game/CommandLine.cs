namespace Game;

/// <summary>The program's options; see README.md.</summary>
public sealed class CommandLine
{
    public List<string> ContentFolders { get; } = new();
    public string? DataFolder { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public Dictionary<string, string> Settings { get; } = new();

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--content": c.ContentFolders.Add(Path.GetFullPath(Value())); break;
                case "--data": c.DataFolder = Path.GetFullPath(Value()); break;
                case "--headless": c.Headless = true; break;
                case "--frames":
                    if (!int.TryParse(Value(), out var n) || n < 1) throw new ArgumentException("--frames needs a positive number");
                    c.Frames = n;
                    break;
                case "--screenshot": c.ScreenshotPath = Path.GetFullPath(Value()); break;
                default:
                    int eq = a.IndexOf('=');
                    if (a.StartsWith("--") || eq <= 0) throw new ArgumentException($"Unknown option {a}");
                    c.Settings[a[..eq]] = a[(eq + 1)..];
                    break;
            }
        }
        if (c.ScreenshotPath is not null && c.Headless)
            throw new ArgumentException("--screenshot needs the window (drop --headless)");
        return c;
    }
}
