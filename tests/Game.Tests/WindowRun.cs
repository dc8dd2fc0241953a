namespace Game.Tests;

/// <summary>Runs the program in a window for a fixed number of frames that repeat exactly and reads its last picture.</summary>
static class WindowRun
{
    public const int Frames = 40;
    public const int Width = 1280, Height = 720;

    public static (string output, Engine.Color32[] picture) Screenshot(string dir, string name, IEnumerable<string> settings, int frames = Frames)
    {
        var shot = Path.Combine(dir, name + ".png");
        var (exit, output) = ProgramProcess.RunInWindow(new[] { "--frames", frames.ToString(),
            "--screenshot", shot, "--data", Path.Combine(dir, name) }.Concat(settings).ToArray());
        Assert.True(exit == 0, $"status {exit}: {output}");
        Assert.DoesNotContain("Exception", output);
        var picture = new Engine.Texture2D(2, 2);
        Assert.True(picture.LoadImage(File.ReadAllBytes(shot)));
        Assert.Equal((Width, Height), (picture.width, picture.height));
        return (output, picture.GetPixels32());
    }

    /// <summary>The share of pixels that differ inside a square of the picture (pixels from the bottom-left).</summary>
    public static double Differing(Engine.Color32[] a, Engine.Color32[] b, int cx, int cy, int half)
    {
        int n = 0, changed = 0;
        for (int y = cy - half; y < cy + half; y++)
            for (int x = cx - half; x < cx + half; x++)
            {
                n++;
                if (!a[y * Width + x].Equals(b[y * Width + x])) changed++;
            }
        return (double)changed / n;
    }
}
