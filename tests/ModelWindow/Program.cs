using Engine;
using TestSupport;

// ModelWindow SCENE PICTURE.png [CPU.png] [--texture]: draws the scene in a window of the scenes' size
// and saves its last frame; with CPU.png first draws the same scene without a GPU, as headless runs
// do, into that file; with --texture the window's GPU draws the scene into a render texture, whose
// pixels are the picture.
var options = args.Where(a => a.StartsWith("--", StringComparison.Ordinal)).ToArray();
var files = args.Except(options).ToArray();
if (files.Length is < 2 or > 3 || !ModelScenes.Scenes.TryGetValue(files[0], out var build) || options.Any(o => o != "--texture"))
{
    Console.Error.WriteLine($"usage: ModelWindow {string.Join('|', ModelScenes.Scenes.Keys)} PICTURE.png [CPU.png] [--texture]");
    return 2;
}
bool intoTexture = options.Length > 0;
if (files.Length == 3)
{
    EngineLoop.Reset();
    var target = NewTarget();
    build(target).Render();
    Save(target, files[2]);
}
EngineLoop.Reset();
using var window = new RaylibWindow(ModelScenes.Width, ModelScenes.Height, "models");
var texture = intoTexture ? NewTarget() : null;
build(texture);
window.Run(3, intoTexture ? null : files[1], 1f / 30f);
if (texture is not null) Save(texture, files[1]);
return 0;

static RenderTexture NewTarget() => new(ModelScenes.Width, ModelScenes.Height, 24);

static void Save(RenderTexture target, string path)
{
    RenderTexture.active = target;
    var copy = new Texture2D(target.width, target.height);
    copy.ReadPixels(new Rect(0, 0, target.width, target.height), 0, 0);
    RenderTexture.active = null;
    File.WriteAllBytes(path, copy.EncodeToPNG());
}
