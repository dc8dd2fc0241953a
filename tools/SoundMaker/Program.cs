namespace SoundMaker;

public static class Program
{
    /// <summary>The sample game's sounds, by resource name below the store.</summary>
    static readonly (string Name, Func<float[]> Make)[] Sounds =
    {
        ("Audio/ui_click", Synth.Click),
        ("Audio/music_title", Synth.TitleMusic),
        ("Audio/music_scene", Synth.SceneMusic),
        ("Audio/summon_door", Synth.DoorOpen),
        ("Audio/普通魔法球落地", Synth.NormalLanding),
        ("Audio/金色魔法球落地", Synth.GoldenLanding),
    };

    /// <summary>SoundMaker STORE_FOLDER: writes the sample game's sounds as WAV files into the store.</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: SoundMaker STORE_FOLDER");
            return 2;
        }
        try
        {
            foreach (var (name, make) in Sounds)
            {
                var file = Path.Combine(args[0], name + ".wav");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, Wav.Pcm16(make(), Synth.SampleRate));
            }
            Console.WriteLine($"{Sounds.Length} sound(s) written to {args[0]}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"sound making failed: {e.Message}");
            return 1;
        }
    }
}
