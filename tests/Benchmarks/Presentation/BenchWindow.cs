using Engine;

namespace Benchmarks.Presentation;

static class BenchWindow
{
    /// <summary>A fresh engine and an uncapped 1280x720 window; without a display the benchmark stops here, saying so.</summary>
    public static RaylibWindow Open(string benchmark, string title)
    {
        EngineLoop.Reset();
        try { return new RaylibWindow(1280, 720, title) { Uncapped = true }; }
        catch (WindowUnavailableException e)
        {
            Console.WriteLine($"{benchmark} skipped: {e.Message}");
            throw;
        }
    }
}
