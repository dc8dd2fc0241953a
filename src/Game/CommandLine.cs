/*
 * Turns the program's argument list into one options object that the start code reads. Main parses
 * first and, when an ArgumentException comes back, prints its message and ends with exit code 2;
 * otherwise it answers a help request or hands the object to Setup and then to the frame loop.
 * Arguments are read once from left to right, and rules that involve two options are tested after
 * the last one. Parsing only interprets text: whether folders exist and can be written is found
 * out later, during the start.
 */
namespace Game;

/// <summary>The program's options; see README.md.</summary>
public sealed class CommandLine
{
    /// <summary>What --help prints: the options and the launch settings the sample game reads.</summary>
    public const string Usage = """
        usage: ./run.sh [options] [name=value ...]

          (no option)        the sample game in a 1280x720 window
          --content DIR      lay DIR, laid out like game/, over the built-in store (repeatable)
          --data DIR         the persistent data folder (default: Ruvo in the user's data folder,
                             ~/.local/share/Ruvo on Linux)
          --headless         no window
          --frames N         stop after N frames
          --screenshot FILE  with a window: write a PNG of the last frame to FILE before stopping
          --frame-time S     every frame advances game and real time by S seconds and first waits for the
                             answers of the HTTP requests in flight (runs that repeat exactly)
          --seed N           start the engine's random values from N (with --frame-time: runs that repeat exactly)
          --help             this text
          name=value         a launch setting the scripts read

        Launch settings of the sample game (a name a setting does not know ends the start, naming the known ones):
          (none)             the title and a frame counter
          show=scene         a click ray-casts into the scene; a tweened object; a captured camera picture
            capturefx=tv,copy  the old-TV look on the capture camera; a readable copy of its texture
          show=switch        a switch between two scenes with a loading bar; UI with an external texture
          show=download      background downloads from the update CDN given by cdn=URL
          show=services      the platform bridges on fakes: channel sign-in and payment, WeChat share and
                             the WeChat and Alipay sign-ins, rewarded video, a store purchase, Game Center,
                             the publishers, push and device, the inert bridges and the SDK hub; and the
                             desktop lobby
          show=map           the home map: drag, pinch (right-button or Ctrl drag, wheel), tap a building
                             and drag it; a fog block, a new building, a friend's building and the dragon
            mapfx=ripple,tv,blur  the ripple, the old-TV look and the scene blur without the keys R, T and B
            mapdemo=unlock,build,clicked,destoryed,dragon,glide
                             the fog block's unlock, a new building to drag, its states and the focus
                             calls without the keys U, N, C, D, F and G
            map=dream,terrain  the dream map and its buildings instead of the home map (key M there and
                             back); the terrain overlay of a scene configuration over the home map (key L)
          show=character     the sample character: keys play attack, jump and death, attach a sword,
                             switch its looks, reset its skeleton, its spring bone and its sparkles' layer;
                             a name bar over its "Top" slot, its slots and clip table on the left
            character=weapon,attack,jump,death,ice,stone,shadow,seethrough,mirror,fluxay,reset,skeleton,springs,effects
                             what the keys do, in the order given, without the keys
          show=effects       water drops fly into a bottle whose gauge rises, a chain lightning, a growing
                             line, a spread of sparks, the character outlined (O opens and closes it,
                             C changes its colour), a glowing gem; F freezes the frame; the character
                             walks with its projected shadow and a head label, a panel shows it from
                             behind; a slicing round: a swipe cuts three boxes (one plays by itself a
                             second into each round)
            effects=freeze   the freeze frame without the key F, a second after the screen opens
          show=summon        the card-summon timeline show: a door opens, the show waits for the draw
                             result (2 s), ten balls fly to their points with their landing sounds
                             (golden balls 3 and 7, ball 2 twice as fast), then the chips step;
                             V plays the sample video full screen (decoded by FFmpeg) and comes back
            summon=video     the video without the key V, as the screen opens
          pointer=FILE       with the window: play the pointer from a script of timed positions instead of the mouse
          cdn=URL            the update CDN's base address (dotnet run --project tests/Peers/CdnHost prints one)
          id= key= pfkey= port=
                             the desktop lobby's arguments: the player's open id, the two keys and the
                             lobby's local port (dotnet run --project tests/Peers/LobbyHost prints them)

        """;

    public bool Help { get; private set; }
    /// <summary>
    /// Kept in the order given, because Setup passes them to the packer in that order after the
    /// built-in store. An empty list skips the packing, and the built-in store is used directly.
    /// </summary>
    public List<string> ContentFolders { get; } = new();
    /// <summary>
    /// Null leaves the engine's own persistent data path in place.
    /// </summary>
    public string? DataFolder { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// At least 1 when set; null lets the loop run until a quit is requested.
    /// </summary>
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Above 0 and at most 1 when set; null makes the headless loop measure real time between
    /// frames.
    /// </summary>
    public float? FrameTime { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>
    /// Holds one value per name, so a repeated name keeps its last value: "show=map show=effects"
    /// leaves show at "effects" here, while SettingArguments keeps both texts. Names are
    /// case-sensitive.
    /// </summary>
    public Dictionary<string, string> Settings { get; } = new();

    /// <summary>The name=value arguments as they were given, in order.</summary>
    public List<string> SettingArguments { get; } = new();

    /// <summary>
    /// An empty list is valid and gives the defaults. Bad input must surface as an
    /// ArgumentException, since Main catches no other type around this call and shows the message
    /// to the user.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves the loop's own index, so the value is not examined again as an option. The
            // next argument is taken whatever it looks like, which lets "--seed -5" work.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                // Relative paths are resolved here against the current directory, so a later
                // change of directory cannot alter their meaning.
                case "--content": c.ContentFolders.Add(Path.GetFullPath(Value())); break;
                case "--data": c.DataFolder = Path.GetFullPath(Value()); break;
                case "--headless": c.Headless = true; break;
                case "--frames":
                    if (!int.TryParse(Value(), out var n) || n < 1) throw new ArgumentException("--frames needs a positive number");
                    c.Frames = n;
                    break;
                case "--screenshot": c.ScreenshotPath = Path.GetFullPath(Value()); break;
                case "--frame-time":
                    // The range is tested in negated form so that NaN is refused too: every
                    // comparison with NaN is false, and "dt <= 0 || dt > 1" would let it pass. The
                    // invariant culture makes "0.02" read the same on a machine whose decimal
                    // separator is a comma.
                    if (!float.TryParse(Value(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var dt) || !(dt > 0 && dt <= 1))
                        throw new ArgumentException("--frame-time needs a number of seconds above 0 and at most 1");
                    c.FrameTime = dt;
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), out var seed)) throw new ArgumentException("--seed needs a whole number");
                    c.Seed = seed;
                    break;
                // Does not end the parse, so a bad argument elsewhere still throws and Main
                // reports that instead of printing the help.
                case "--help" or "-h": c.Help = true; break;
                default:
                    // Splits at the first equals sign: "a=b=c" gives the name "a" and the value
                    // "b=c", and "show=" gives an empty value. Without a sign the index is -1 and
                    // for "=x" it is 0, both refused; "--frames=5" is refused for its dashes.
                    int eq = a.IndexOf('=');
                    if (a.StartsWith("--") || eq <= 0) throw new ArgumentException($"Unknown option {a}");
                    c.Settings[a[..eq]] = a[(eq + 1)..];
                    c.SettingArguments.Add(a);
                    break;
            }
        }
        // Tested after the loop so that the order of the two options does not matter.
        if (c.ScreenshotPath is not null && c.Headless)
            throw new ArgumentException("--screenshot needs the window (drop --headless)");
        // The name's presence alone counts, even with an empty value.
        if (c.Settings.ContainsKey("pointer") && c.Headless)
            throw new ArgumentException("pointer= plays the window's pointer and needs the window (drop --headless)");
        return c;
    }
}
