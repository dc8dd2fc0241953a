using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>The sample video on the summon screen: the clip full screen through VideoCtrl and FFmpeg, and back to the screen.</summary>
[Collection("Window")]
public class VideoSampleTests
{
    static readonly Engine.Color32 Background = new(41, 26, 82, 255);   // the summon show's background

    /// <summary>The share of the picture in the summon show's background colour.</summary>
    static double BackgroundShare(Engine.Color32[] picture) =>
        picture.Count(p => Math.Abs(p.r - Background.r) + Math.Abs(p.g - Background.g) + Math.Abs(p.b - Background.b) <= 6) / (double)picture.Length;

    /// <summary>The engine frames the sample's log gives for the video's begin and end (-1 when missing).</summary>
    static (int begin, int end) VideoFrames(string output)
    {
        var begin = Regex.Match(output, @"video: sample begins at frame (\d+)");
        var end = Regex.Match(output, @"video: sample ended after 90 frames, at frame (\d+)");
        return (begin.Success ? int.Parse(begin.Groups[1].Value) : -1, end.Success ? int.Parse(end.Groups[1].Value) : -1);
    }

    [Fact]
    public void The_video_plays_full_screen_to_its_end_and_the_screen_comes_back()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-summon-").FullName;
        try
        {
            var (output, after) = WindowRun.Screenshot(dir, "after", new[] { "show=summon", "summon=video" }, frames: 240);
            var heard = output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("video:")).ToList();
            Assert.Equal(3, heard.Count);
            Assert.StartsWith("video: sample begins", heard[0]);
            Assert.StartsWith("video: sample ended after 90 frames", heard[1]);
            Assert.Equal("video: back on the summon screen", heard[2]);
            Assert.DoesNotContain("Has Error", output);
            Assert.True(BackgroundShare(after) > 0.5, $"the screen is not back: {BackgroundShare(after):P0} of it is its background");

            // A picture from the middle of the video: the clip covers the whole window.
            var (begin, end) = VideoFrames(output);
            for (int attempt = 0; ; attempt++)
            {
                int middle = begin + 45;
                var (during, picture) = WindowRun.Screenshot(dir, "during" + attempt, new[] { "show=summon", "summon=video" }, frames: middle);
                var (b, e) = VideoFrames(during);
                if (b >= 0 && b <= middle - 10 && e < 0)
                {
                    Assert.True(BackgroundShare(picture) < 0.02, $"{BackgroundShare(picture):P0} of the picture is the screen's background");
                    var columns = Enumerable.Range(0, 6).Select(i => picture[360 * WindowRun.Width + 100 + i * 200]).Distinct().Count();
                    Assert.True(columns >= 5, "the test pattern's colour bars are not across the window");
                    break;
                }
                // The decoder started later in this run than in the first: the picture is taken where it begins now.
                Assert.True(attempt < 2 && b >= 0, during);
                begin = b;
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
