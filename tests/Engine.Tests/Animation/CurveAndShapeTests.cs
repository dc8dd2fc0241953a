/*
 * Checks three separate pieces by their computed values: keyframe curves, the box shape that
 * particles are born in, and a material's texture scale and offset. The tests share nothing but
 * the engine state set up by the base class. The particle test reads positions straight after
 * Emit, without running a frame.
 */
namespace Engine.Tests;

public sealed class CurveAndShapeTests : EngineTestBase
{
    [Fact]
    public void ACurveRunsThroughItsKeysAndHoldsItsEnds()
    {
        var line = AnimationCurve.Linear(0, 0, 2, 4);
        Assert.Equal((0f, 1f, 2f, 4f, 4f), (line.Evaluate(-1), line.Evaluate(0.5f), line.Evaluate(1), line.Evaluate(2), line.Evaluate(9)));

        // The keys are passed out of time order; the curve sorts them, so index 0 is the key at
        // time 0.
        var hill = new AnimationCurve(new Keyframe(1, 5), new Keyframe(0, 0));
        Assert.Equal(2, hill.length);
        Assert.Equal(0, hill[0].time);
        Assert.Equal(2.5f, hill.Evaluate(0.5f), 4);   // flat ends: an ease in and out
        // A straight line would give 1.25 here, so a lower value shows that the curve leaves its
        // first key flat.
        Assert.True(hill.Evaluate(0.25f) < 1.25f);
        // A key already sits at time 1, so the new one is refused with -1.
        Assert.Equal(-1, hill.AddKey(1, 7));
        Assert.Equal(0, new AnimationCurve().Evaluate(3));
    }

    [Fact]
    public void AShapedSystemBornsItsParticlesInItsTurnedBox()
    {
        var go = new GameObject("Spray");
        go.transform.position = new Vector3(100, 0, 0);
        var ps = go.AddComponent<ParticleSystem>();
        // With no speed the particles stay where they were born, so their positions show the shape
        // alone.
        ps.main.startSpeed = 0f;
        ps.main.playOnAwake = false;
        ps.shape.enabled = true;
        ps.shape.position = new Vector3(0, 10, 0);
        ps.shape.scale = new Vector3(2, 20, 0);
        ps.shape.rotation = new Vector3(0, 0, 90);
        ps.Emit(200);

        var particles = new ParticleSystem.Particle[200];
        ps.GetParticles(particles);
        // Turned a quarter about z, the box's 20 units of height lie along x around (100, 10).
        Assert.All(particles, p =>
        {
            Assert.InRange(p.position.x, 90f, 110f);
            Assert.InRange(p.position.y, 9f, 11f);
        });
        // The range checks would also pass if all the particles sat at the centre; this one
        // demands that they fill most of the 20 units.
        Assert.True(particles.Max(p => p.position.x) - particles.Min(p => p.position.x) > 15);
    }

    [Fact]
    public void AMaterialShowsAllOfATextureUntilToldOtherwise()
    {
        var material = new Material(Shader.Find("Sprites/Default")!);
        Assert.Equal((Vector2.one, Vector2.zero), (material.GetTextureScale("_MainTex"), material.GetTextureOffset("_MainTex")));
        material.SetTextureOffset("_MainTex", new Vector2(0, 0.5f));
        material.SetTextureScale("_MainTex", new Vector2(1, 0.25f));
        // The vector packs the scale into x and y and the offset into z and w.
        Assert.Equal(new Vector4(1, 0.25f, 0, 0.5f), material.GetVector("_MainTex_ST"));
    }
}
