using Engine;
using TestSupport;

// ModelWindow SCENE PICTURE.png [CPU.png]: draws the scene in a window of the scenes' size and saves
// its last frame; with CPU.png first draws the same scene without a GPU, as headless runs do, into that file.
if (args.Length is < 2 or > 3 || !ModelScenes.Scenes.TryGetValue(args[0], out var build))
{
    Console.Error.WriteLine($"usage: ModelWindow {string.Join('|', ModelScenes.Scenes.Keys)} PICTURE.png [CPU.png]");
    return 2;
}
if (args.Length == 3)
{
    EngineLoop.Reset();
    var target = new RenderTexture(ModelScenes.Width, ModelScenes.Height, 24);
    build(target).Render();
    RenderTexture.active = target;
    var copy = new Texture2D(target.width, target.height);
    copy.ReadPixels(new Rect(0, 0, target.width, target.height), 0, 0);
    RenderTexture.active = null;
    File.WriteAllBytes(args[2], copy.EncodeToPNG());
}
EngineLoop.Reset();
using var window = new RaylibWindow(ModelScenes.Width, ModelScenes.Height, "models");
build(null);
window.Run(3, args[1], 1f / 30f);
return 0;
