/*
 * Checks what surrounds a camera's drawing: the callbacks its components receive, copying a
 * camera's settings, reading tags from stored shader files, and the outline shader's flat colour.
 * Camera tests render into small textures and compare single pixels read back through EngineState.
 * The Steps component records its callbacks in order and can run an action in the middle of a
 * render, which lets one test nest a second camera or throw. Shader tests write source text into
 * the engine's store with Stored, which must point Resources at that store before the shader is
 * looked up.
 */
using System.Text;
using TestSupport;

namespace Engine.Tests;

/// <summary>The steps around a camera's rendering, the shaders' tags and the outline silhouettes' look.</summary>
public sealed class CameraStepTests : EngineTestBase
{
    readonly EngineState _engine = new();

    public override void Dispose()
    {
        _engine.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Each callback adds its word to Heard before doing anything else, so a step that throws from
    /// OnPre is still on record as having run.
    /// </summary>
    sealed class Steps : MonoBehaviour
    {
        public readonly List<string> Heard = new();
        public Action? OnPre;

        protected override void OnPreCull() => Heard.Add("cull");
        protected override void OnPreRender()
        {
            Heard.Add("render");
            OnPre?.Invoke();
        }
        protected override void OnPostRender() => Heard.Add("post");
        protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Heard.Add("image");
            // An image effect fills the destination itself; the plain blit passes the picture on
            // unchanged.
            Graphics.Blit(source, destination);
        }
    }

    [Fact]
    public void A_camera_runs_its_steps_before_cull_before_and_after_render_then_its_image_effects_and_a_step_that_throws_stops_nothing()
    {
        var camera = ModelScenes.FrontCamera(new RenderTexture(8, 8, 0));
        // The throwing component is added before the recording one, so the full list in
        // steps.Heard shows that the exception did not stop the components after it.
        var broken = camera.gameObject.AddComponent<Steps>();
        broken.OnPre = () => throw new InvalidOperationException("step broke");
        var steps = camera.gameObject.AddComponent<Steps>();
        var off = camera.gameObject.AddComponent<Steps>();
        off.enabled = false;
        // A camera rendered by hand before the first one draws, into a texture of its own.
        var inner = ModelScenes.FrontCamera(new RenderTexture(8, 8, 0));
        inner.enabled = false;
        inner.backgroundColor = Color.green;
        // The nested render starts while the outer camera is between its own cull and draw steps.
        steps.OnPre = inner.Render;

        camera.Render();

        Assert.Equal(new[] { "cull", "render", "post", "image" }, steps.Heard);
        Assert.Equal(new[] { "cull", "render", "post", "image" }, broken.Heard);
        Assert.Empty(off.Heard);
        Assert.Contains(_engine.Log, l => l.type == LogType.Exception && l.message.Contains("step broke"));
        Assert.Equal(Color.green, EngineState.ReadBack(inner.targetTexture!).GetPixel(4, 4));
        // The outer target stays black in the middle, so the nested green render did not leak into
        // it.
        Assert.Equal(Color.black, EngineState.ReadBack(camera.targetTexture!).GetPixel(4, 4));
    }

    [Fact]
    public void A_copied_camera_sees_what_the_other_sees_from_where_it_stands()
    {
        var source = ModelScenes.PerspectiveCamera(new Vector3(1, 2, -8), 20, new RenderTexture(8, 4, 0));
        (source.fieldOfView, source.cullingMask, source.clearFlags, source.rect) = (35, 1 << 9, CameraClearFlags.Depth, new Rect(0.5f, 0, 0.5f, 1));
        var copy = new GameObject("copy").AddComponent<Camera>();

        copy.CopyFrom(source);

        Assert.Equal((false, 35f, 1 << 9, CameraClearFlags.Depth, source.rect, source.targetTexture),
            (copy.orthographic, copy.fieldOfView, copy.cullingMask, copy.clearFlags, copy.rect, copy.targetTexture));
        Assert.Equal(source.transform.position, copy.transform.position);
        // One point goes through the whole projection, so field of view, viewport rect, target
        // size and pose must all agree for the screen points to match.
        Assert.Equal(source.WorldToScreenPoint(new Vector3(3, 1, 4)), copy.WorldToScreenPoint(new Vector3(3, 1, 4)));
    }

    /// <summary>
    /// Writes a shader whose first line names it, followed by the header and an empty main. The
    /// header must end in a newline, or main would join its last line.
    /// </summary>
    Shader Stored(string name, string header)
    {
        _engine.AddToStore($"Shaders/{name}.shader", Encoding.UTF8.GetBytes($"// Shader \"{name}\"\n{header}void main() {{ }}\n"));
        Resources.StoreRoot = _engine.StoreFolder;
        return Shader.Find(name)!;
    }

    [Fact]
    public void Shader_files_declare_tags_and_a_fallback_that_is_asked_only_when_told_and_a_loop_of_fallbacks_ends()
    {
        var glass = Stored("T/Glass", "// Tags \"RenderType\"=\"Transparent\" \"Queue\" = \"Transparent\"\n// a comment\n");
        var child = Stored("T/Child", "// Fallback \"T/Glass\"\n");
        var loop = Stored("T/Loop", "// Fallback \"T/Loop2\"\n");
        Stored("T/Loop2", "// Fallback \"T/Loop\"\n");
        var later = Stored("T/Later", "void other() { }\n// Tags \"RenderType\"=\"Opaque\"\n");

        Assert.Equal(("Transparent", "Transparent"), (glass.GetTag("RenderType", false), glass.GetTag("Queue", false)));
        // The child declares no tag of its own and the search is told not to follow fallbacks; the
        // next check follows them and finds the glass shader's tag.
        Assert.Null(child.GetTag("RenderType", false));
        Assert.Equal("Transparent", new Material(child).GetTag("RenderType", true));
        // Loop falls back to Loop2 and Loop2 to Loop, so the search has to stop by itself and give
        // the caller's default.
        Assert.Equal("none", new Material(loop).GetTag("RenderType", true, "none"));
        Assert.Null(later.GetTag("RenderType", true));            // tags come only right after the name line
        // Without a default, a material answers a missing tag with an empty string, where the
        // shader's own GetTag answers null.
        Assert.Equal("", new Material(Shader.Find("T/NoProgram")!).GetTag("RenderType", true));
    }

    [Fact]
    public void An_outline_material_draws_its_model_flat_in_its_outline_colour()
    {
        var camera = ModelScenes.FrontCamera(new RenderTexture(8, 8, 0));
        var outline = new Material(Shader.Find("Hidden/Ruvo/hopaque")!);
        outline.SetColor("_Outline", new Color(0, 1, 0, 1));
        ModelScenes.Rigid("box", new ModelScenes.MeshBuilder().Box(Vector3.zero, new Vector3(6, 6, 6)).Build(), Vector3.zero, outline);

        camera.Render();

        // The comparison is exact, so any shading of the face would fail it.
        Assert.Equal(new Color(0, 1, 0, 1), EngineState.ReadBack(camera.targetTexture!).GetPixel(4, 4));
    }
}
