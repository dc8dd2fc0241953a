/*
 * Covers how the device sets the graphic quality level, how the screen and camera effects start,
 * run and end, and how shader time and lightmap settings reach the engine. Tests of image effects
 * build a small scene with MainCamera, take a plain picture with Image, switch an effect on and
 * compare the pictures. Time comes from Frames, at thirty frames to a second by default, or from
 * the wall clock for the spiral shake. Screen size, lightmaps and fog are process-wide, so Dispose
 * puts them back after each test.
 */
using Engine;
using Framework.Tests.ResourceLoading;
using RuvoFramework;

namespace Framework.Tests.Presentation;

/// <summary>
/// The device quality rules, the graphic manager and the screen and camera effects, headless: the
/// main camera renders into a small render texture, so its image effects run on the CPU drawer.
/// </summary>
public class GraphicsTests : ResourceTestBase
{
    /// <summary>
    /// The first line of the source names the shader, and the uniform is the one the test reads
    /// back from the material; main stays empty because the picture itself is not judged.
    /// </summary>
    const string RippleShader = "// Shader \"RuvoFramework/PostEffects/WaterWave\"\nuniform float _curWaveDis;\nvoid main() { }\n";
    const string BlurShader = "// Shader \"Hidden/BlurEffectConeTap\"\nuniform float _Offset;\nvoid main() { }\n";

    static GraphicManager Graphics => GraphicManager.Instance;

    /// <summary>
    /// These settings are static and would otherwise leak into the next test; they are put back
    /// before the base class tears down its own part.
    /// </summary>
    public override void Dispose()
    {
        Screen.Reset();
        LightmapSettings.lightmaps = [];
        RenderSettings.fog = false;
        base.Dispose();
    }

    /// <summary>A main camera drawing a red square on grey into a 16 x 16 texture.</summary>
    static Camera MainCamera()
    {
        // The tag marks this camera as the main one, which the effect helpers look for since the
        // tests never hand them a camera.
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        var camera = go.AddComponent<Camera>();
        camera.orthographicSize = 8;
        camera.backgroundColor = new Color(0.5f, 0.5f, 0.5f, 1);
        camera.targetTexture = new RenderTexture(16, 16, 0);
        var square = new GameObject("Square");
        var tex = new Texture2D(1, 1);
        tex.SetPixel(0, 0, Color.red);
        tex.Apply();
        // One texel at one pixel per unit makes a sprite one unit wide, so the scale of 6 below
        // gives a square of 6 by 6 units.
        square.AddComponent<SpriteRenderer>().sprite = Sprite.Create(tex, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1);
        square.transform.localScale = new Vector3(6, 6, 1);
        return camera;
    }

    /// <summary>
    /// Renders once and copies the result out. ReadPixels reads from the active render texture, so
    /// the target is made active for the copy and released again afterwards, which keeps later
    /// reads from hitting it by accident.
    /// </summary>
    static Color32[] Image(Camera camera)
    {
        camera.Render();
        var target = camera.targetTexture!;
        RenderTexture.active = target;
        var read = new Texture2D(target.width, target.height);
        read.ReadPixels(new Rect(0, 0, target.width, target.height), 0, 0);
        RenderTexture.active = null;
        return read.GetPixels32();
    }

    /// <summary>
    /// The rows pin the borders between levels inside each GPU family: Mali-T624 is Medium while
    /// T628 is High, and an SGX 544 needs its MP suffix to rise from Low to Medium. A larger number
    /// is not always better, as Adreno 330 is High but 405 is Medium. The family name counts too:
    /// "SGX 544MP" without "PowerVR" is Low. With no model number, Adreno falls to Low but Tegra to
    /// Medium.
    /// </summary>
    [Theory]
    [InlineData("Adreno (TM) 330", GraphicLevel.High)]
    [InlineData("Adreno (TM) 320", GraphicLevel.Medium)]
    [InlineData("Adreno (TM) 405", GraphicLevel.Medium)]
    [InlineData("Adreno (TM) 430", GraphicLevel.High)]
    [InlineData("Adreno", GraphicLevel.Low)]
    [InlineData("PowerVR Rogue GE8100", GraphicLevel.High)]
    [InlineData("PowerVR G6200", GraphicLevel.Medium)]
    [InlineData("PowerVR SGX 544MP", GraphicLevel.Medium)]
    [InlineData("PowerVR SGX 544", GraphicLevel.Low)]
    [InlineData("PowerVR SGX 540", GraphicLevel.Low)]
    [InlineData("SGX 544MP", GraphicLevel.Low)]
    [InlineData("Mali-T628", GraphicLevel.High)]
    [InlineData("ARM Mali-T760 MP8", GraphicLevel.High)]
    [InlineData("Mali-T624", GraphicLevel.Medium)]
    [InlineData("Mali-450 MP", GraphicLevel.Medium)]
    [InlineData("Mali-400 MP", GraphicLevel.Low)]
    [InlineData("Mali-G71", GraphicLevel.Low)]
    [InlineData("NVIDIA Tegra 3", GraphicLevel.Medium)]
    [InlineData("NVIDIA Tegra K1", GraphicLevel.High)]
    [InlineData("NVIDIA Tegra", GraphicLevel.Medium)]
    [InlineData("Vivante GC1000", GraphicLevel.Low)]
    public void The_graphics_device_name_gives_the_quality_level(string gpu, GraphicLevel level)
    {
        // Enough memory and a model without a rule of its own leave the GPU name as the only thing
        // that decides.
        SystemInfo.systemMemorySize = 2048;
        SystemInfo.deviceModel = "Some Phone";
        SystemInfo.graphicsDeviceName = gpu;
        Assert.Equal(level, GraphicManager.check_Android());
    }

    /// <summary>
    /// Shows the order of precedence: a known device model beats the memory check, which beats the
    /// GPU name. In the last row the extra "-x" stops the model from matching, so the GPU decides
    /// and Adreno 320 gives Medium, as it does in the test above.
    /// </summary>
    [Theory]
    [InlineData(1400, "Some Phone", "Adreno (TM) 430", GraphicLevel.Low)]    // too little memory whatever the GPU
    [InlineData(1400, "Xiaomi MI 3", "Vivante GC1000", GraphicLevel.High)]   // the model replaces even that
    [InlineData(4096, "samsung GT-S7568I", "Adreno (TM) 430", GraphicLevel.Low)]
    [InlineData(4096, "Xiaomi HM 1SC-x", "Adreno (TM) 320", GraphicLevel.Medium)] // only the whole model matches
    public void Memory_and_the_device_model_override_the_gpu(int memory, string model, string gpu, GraphicLevel level)
    {
        SystemInfo.systemMemorySize = memory;
        SystemInfo.deviceModel = model;
        SystemInfo.graphicsDeviceName = gpu;
        Assert.Equal(level, GraphicManager.check_Android());
    }

    [Fact]
    public void A_ripple_starts_at_the_screen_point_grows_with_game_time_and_switches_itself_off()
    {
        // The shader has to be in the store before SetWaterWave, since the effect needs it for its
        // material.
        BuiltIn("Shaders/RuvoFramework/PostEffects/WaterWave.shader", RippleShader);
        Screen.width = 1080;
        Screen.height = 1920;
        var camera = MainCamera();
        Graphics.SetWaterWave(new Vector3(540, 960, 7));
        var wave = camera.GetComponent<WaterWave>()!;
        // The pixel position is divided by the screen size, 540 / 1080 and 960 / 1920, which gives
        // 0.5 for both; the z of 7 is dropped.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), wave.startPos);

        Frames(30);                                         // one second of game time
        Assert.Equal(1.1f, wave._Material!.GetFloat("_curWaveDis"), 3);

        // With game time stopped, sixty more frames must neither widen the ripple nor end it.
        Time.timeScale = 0;
        Frames(60);
        Assert.True(wave.enabled);
        Assert.Equal(1.1f, wave._Material!.GetFloat("_curWaveDis"), 3);

        Time.timeScale = 1;
        // Sixteen more frames bring the game time to 46 / 30, about 1.53 seconds, by which the
        // ripple has ended; the sixty frozen frames do not count.
        Frames(16);
        Assert.False(wave.enabled);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void Without_its_shader_the_ripple_passes_the_image_unchanged_and_says_so_once()
    {
        // No shader is stored in this test, so the ripple has no material to draw with.
        var camera = MainCamera();
        var plain = Image(camera);
        Graphics.SetWaterWave(new Vector3(8, 8, 0));
        Frames(5);
        Assert.Equal(plain, Image(camera));
        Assert.Null(camera.GetComponent<WaterWave>()!._Material);
        // Several frames are rendered with the effect on, yet one message is expected, so the
        // report must not be repeated per frame.
        Assert.Single(Logs, l => l.Text.Contains("WaterWave") && l.Text.Contains("missing"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_scene_blur_with_no_passes_passes_the_image_and_closing_it_removes_it()
    {
        BuiltIn("Shaders/Hidden/BlurEffectConeTap.shader", BlurShader);
        var camera = MainCamera();
        // The plain picture is taken before the blur is added and serves as the reference for the
        // zero-pass case and for the state after closing.
        var plain = Image(camera);
        CameraEffectUtil.SetSceneBlur(true, 0.8f);
        var blur = camera.GetComponent<BlurEffect>()!;
        Assert.Equal((0.8f, "Hidden/BlurEffectConeTap", true), (blur.blurSpread, blur.blurShader!.name, blur.blurShader.isSupported));
        blur.iterations = 0;
        Assert.Equal(plain, Image(camera));
        Assert.Equal(0, RenderTexture.TemporariesInUse);

        // With passes to run, the blur needs its shader, which has no CPU version here; the test
        // then asks for the message and for returned temporaries, not for a particular picture.
        blur.iterations = 2;
        Image(camera);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        Assert.Contains(Logs, l => l.Text.Contains("Hidden/BlurEffectConeTap runs only on the GPU"));

        CameraEffectUtil.SetSceneBlur(false, 0);
        // A frame passes before the check so that a removal deferred to the end of the frame has
        // taken effect.
        Frames(1);
        Assert.Null(camera.GetComponent<BlurEffect>());
        CameraEffectUtil.SetSceneBlur(false, 0);             // nothing to close: nothing changes
        Frames(1);
        Assert.Equal(plain, Image(camera));
    }

    /// <summary>
    /// Takes a temporary texture and throws without releasing it, so only the code that runs the
    /// image effects can give it back.
    /// </summary>
    sealed class Throwing : MonoBehaviour
    {
        protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            RenderTexture.GetTemporary(4, 4);
            throw new InvalidOperationException("effect broke");
        }
    }

    [Fact]
    public void An_effect_that_throws_passes_the_image_on_and_gives_back_its_temporaries()
    {
        var camera = MainCamera();
        var plain = Image(camera);
        camera.gameObject.AddComponent<Throwing>();
        // A second effect follows the broken one, so the picture has to travel on through the rest
        // of the chain and not merely survive at its end.
        camera.gameObject.AddComponent<ScreenBlit>();
        Assert.Equal(plain, Image(camera));
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        Assert.Contains(Logs, l => l.Text.Contains("effect broke"));
    }

    [Fact]
    public void The_viewport_jitter_ends_with_the_whole_viewport_and_a_shake_time_of_zero_ends_at_once()
    {
        var camera = MainCamera();
        Graphics.OpenCameraShake(3, 0.2f);
        var shake = camera.GetComponent<ShakeCamera>()!;
        // Three frames are 0.1 seconds, half of the 0.2 asked for, so the viewport must still be
        // displaced; four more make about 0.23 and the shake must be over.
        Frames(3);
        Assert.True(shake.isShake);
        Assert.NotEqual(new Rect(0, 0, 1, 1), camera.rect);
        Assert.InRange(camera.rect.x, -0.005f, 0.01f);
        Frames(4);
        Assert.False(shake.isShake);
        Assert.Equal(new Rect(0, 0, 1, 1), camera.rect);

        Graphics.OpenCameraShake(3, 0);                     // runs the time armed before; re-arms with 0
        Frames(7);
        Assert.False(shake.isShake);
        // The call before this one armed a time of zero, so now a single frame is enough to end
        // the shake.
        Graphics.OpenCameraShake(3, 0);
        Frames(1);
        Assert.False(shake.isShake);
        Assert.Equal(new Rect(0, 0, 1, 1), camera.rect);
    }

    [Fact]
    public void The_spiral_shake_ends_after_a_quarter_second_exactly_where_it_started()
    {
        var camera = MainCamera();
        var start = camera.transform.position;
        CameraEffectUtil.StartShake();
        var shake = camera.GetComponent<CameraShake>()!;
        bool moved = false;
        // This shake follows the wall clock, which the test moves by hand: eight steps of 0.03
        // make 0.24 seconds, just under the quarter second, and the ninth step after the loop
        // makes 0.27. Movement is gathered over the frames because a single one may happen to lie
        // at the start position.
        for (int i = 0; i < 8; i++)
        {
            Wall.Local = Wall.Local.AddSeconds(0.03);
            Frames(1);
            moved |= camera.transform.position != start;
        }
        Assert.True(moved);
        Assert.True(shake.enableShake);
        Wall.Local = Wall.Local.AddSeconds(0.03);
        Frames(1);
        Assert.False(shake.enableShake);
        Assert.Equal(start, camera.transform.position);
    }

    [Fact]
    public void Opening_the_loading_effect_twice_during_one_load_loads_once_and_the_last_wish_applies()
    {
        // The list entry makes the effect's bundle something to download, so the three calls below
        // fall within one pending load.
        Lists([("Prefabs", "UI_loading_shalong2.ab", 2)]);
        var camera = MainCamera();
        Graphics.OpenLoadingEffect();
        Graphics.OpenLoadingEffect();
        Graphics.CloseLoadingEffect();
        Assert.Single(PriorityDownloads);
        // Only now does the load finish, and the last call made while it was pending, the close,
        // decides that the effect arrives inactive.
        LandPriorityDownload(0, Pack().Template("UI_loading_shalong2.template", "Loading"));
        Frames(3);
        var effect = Graphics.effectGo!;
        Assert.False(effect.activeSelf);
        Assert.Same(camera.transform, effect.transform.parent);
        Assert.Equal(new Vector3(0, 0, 52), effect.transform.localPosition);
        // A second instance from the repeated open would show up here as another child.
        Assert.Equal(1, camera.transform.childCount);
        // An unknown layer name gives -1, so this makes sure that the comparison below is made
        // with a real layer and not with the default one.
        Assert.True(LayerMask.NameToLayer("LoginDargan") > 0);
        // The search includes inactive objects because the effect is switched off at this point
        // and would otherwise yield nothing to check.
        Assert.All(effect.GetComponentsInChildren<Transform>(true), t => Assert.Equal(LayerMask.NameToLayer("LoginDargan"), t.gameObject.layer));

        // The effect is already loaded, so opening it works at once and starts no second download.
        Graphics.OpenLoadingEffect();
        Assert.True(effect.activeSelf);
        Assert.Single(PriorityDownloads);
    }

    [Fact]
    public void The_shader_time_goes_on_while_the_game_is_paused()
    {
        Graphics.OnInitialize();
        Assert.Equal(1f, Shader.GetGlobalFloat("_UnScaleFlag"));
        var go = new GameObject("Water");
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find("Sprites/Default")!);
        var timer = go.AddComponent<ShaderTimeUtil>();
        Frames(10);
        Time.timeScale = 0;
        float before = timer.unscaled;
        // Thirty frames add one second of unscaled time although the time scale is zero, hence the
        // before + 1 below.
        Frames(30);
        // The global shader time is written by the manager's own update, so it must run after the
        // frames for the value to match the current unscaled time.
        Graphics.OnUpdate();
        Assert.Equal(before + 1f, timer.unscaled, 3);
        Assert.Equal(Time.unscaledTime, Shader.GetGlobalFloat("_UnscaleTime"));
        // The w component carries three times the timer, so a timer of 2 seconds would give 6.
        Assert.Equal(timer.unscaled * 3, renderer.material!.GetVector("_TimerVal").w, 3);
    }

    [Fact]
    public void Lightmap_settings_install_the_longer_arrays_entries_and_clear_them_when_they_go()
    {
        var go = new GameObject("Lighting");
        // The object stays inactive while its fields are filled, so the component first wakes with
        // its complete settings.
        go.SetActive(false);
        var setting = go.AddComponent<LightMapSetting>();
        var far = new[] { new Texture2D(1, 1), new Texture2D(1, 1), new Texture2D(1, 1) };
        setting.lightmapFar = far;
        // Three far maps against one near map: the result has three entries, the first with both
        // textures and the last without a direction map.
        setting.lightmapNear = [new Texture2D(1, 1)];
        setting.fogInfo.fog = true;
        setting.fogInfo.fogDensity = 0.3f;
        go.SetActive(true);
        Frames(1);
        var maps = LightmapSettings.lightmaps;
        Assert.Equal(3, maps.Length);
        Assert.Same(far[0], maps[0].lightmapColor);
        Assert.Same(setting.lightmapNear[0], maps[0].lightmapDir);
        Assert.Null(maps[2].lightmapDir);
        Assert.True(RenderSettings.fog);
        Assert.Equal(0.3f, RenderSettings.fogDensity);
        // Destroy takes effect at the end of the frame, so the lightmaps are checked only after
        // one has run.
        Engine.Object.Destroy(go);
        Frames(1);
        Assert.Empty(LightmapSettings.lightmaps);
    }
}
