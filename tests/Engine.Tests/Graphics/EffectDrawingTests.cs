/*
 * Draws lines and particles through a small orthographic camera and checks single pixels of the
 * result. Capture sets up the camera and its target, each test adds one renderer in front of it,
 * and Render draws and reads the texture back. The background is blue, so a blue pixel, or a red
 * channel of 0, means that nothing was drawn there.
 */
namespace Engine.Tests;

public sealed class EffectDrawingTests : EngineTestBase
{
    /// <summary>An orthographic camera seeing 20 x 10 world units on a 10 x 5 texture, on blue.</summary>
    static (Camera camera, RenderTexture target) Capture()
    {
        // The view is twice orthographicSize high, 10 units on 5 rows, so a pixel covers 2 units
        // and world x falls in column (x + 10) / 2: x = 0 in column 5, x = -7 in column 1.
        var target = new RenderTexture(10, 5, 24);
        var camera = new GameObject("capture").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        camera.orthographicSize = 5;
        camera.backgroundColor = Color.blue;
        camera.targetTexture = target;
        return (camera, target);
    }

    static Texture2D Render(Camera camera, RenderTexture target)
    {
        camera.Render();
        return EngineState.ReadBack(target);
    }

    [Theory]
    [InlineData(0.5f, 0f, 1f)]     // the top row: green
    [InlineData(0f, 1f, 0f)]       // the bottom row: red
    public void ALineShowsThePartOfItsTextureItsMaterialPicks(float offsetY, float red, float green)
    {
        var (camera, target) = Capture();
        var texture = new Texture2D(2, 2);
        // Pixels are given from the bottom row up: two red ones, then two green ones.
        texture.SetPixels32([new Color32(255, 0, 0, 255), new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 255, 0, 255)]);
        texture.Apply();
        var material = new Material(Shader.Find("Sprites/Default")!) { mainTexture = texture };
        material.SetTextureOffset("_MainTex", new Vector2(0, offsetY));
        // With a scale of 0.5 the line's width spans half the texture's height, from offsetY to
        // offsetY + 0.5: 0 to 0.5 is the red row, 0.5 to 1 the green one.
        material.SetTextureScale("_MainTex", new Vector2(1, 0.5f));
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.sharedMaterial = material;
        line.startWidth = line.endWidth = 4;
        line.SetPositions([new Vector3(-10, 0, 0), new Vector3(10, 0, 0)]);

        var c = Render(camera, target).GetPixel(5, 2);
        Assert.Equal((red, green, 0f), (c.r, c.g, c.b));
    }

    [Theory]
    [InlineData(false, 1f)]     // one strip: the join from the first pair to the second crosses the middle
    [InlineData(true, 0f)]      // pairs: two separate upright segments
    public void ALineOfSegmentsDrawsEachPairOnItsOwn(bool segments, float middle)
    {
        var (camera, target) = Capture();
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.segments = segments;
        line.widthInPixels = true;
        line.startWidth = line.endWidth = 2;
        line.startColor = line.endColor = Color.red;
        // As one strip, the join from (-7, 4) to (7, -4) passes through the origin and reddens
        // pixel (5, 2). As pairs, only the uprights in columns 1 and 8 are drawn.
        line.SetPositions([new Vector3(-7, -4, 0), new Vector3(-7, 4, 0), new Vector3(7, -4, 0), new Vector3(7, 4, 0)]);

        var image = Render(camera, target);
        Assert.Equal((1f, 1f, middle), (image.GetPixel(1, 2).r, image.GetPixel(8, 2).r, image.GetPixel(5, 2).r));
    }

    [Fact]
    public void AStretchedParticleTrailsBehindItsMotion()
    {
        var (camera, target) = Capture();
        var go = new GameObject("spark");
        var ps = go.AddComponent<ParticleSystem>();
        // Nothing may start by itself, so the one particle emitted below is the only one.
        ps.main.playOnAwake = false;
        ps.main.startSize = 2f;
        ps.main.startLifetime = 10f;
        ps.Emit(1);
        var one = new ParticleSystem.Particle[1];
        ps.GetParticles(one);
        one[0].position = new Vector3(6, 0, 0);
        one[0].velocity = new Vector3(10, 0, 0);
        ps.SetParticles(one, 1);
        var renderer = go.AddComponent<ParticleSystemRenderer>();

        // Unstretched, the particle covers x from 5 to 7, well clear of column 5, which spans 0 to
        // 2.
        Assert.Equal(Color.blue, Render(camera, target).GetPixel(5, 2));
        renderer.renderMode = ParticleSystemRenderMode.Stretch;
        renderer.velocityScale = 0.8f;   // 2 sizes of 2 and 0.8 x 10: 12 units behind (6, 0)
        var stretched = Render(camera, target);
        // The streak reaches back from x = 6 to about -6: over column 5, but short of the middle
        // of column 1 at x = -7.
        Assert.Equal(Color.white, stretched.GetPixel(5, 2));
        Assert.Equal(Color.blue, stretched.GetPixel(1, 2));
    }
}
