/*
 * Drives an outline and a glow effect from Lua inside a launched game and compares the returned
 * values as one array. The GlobalManager module has to be written before Launch, and the script
 * runs only after start-up has finished. Glow sources sit in a static list, so Dispose empties it
 * before the base teardown.
 */
using Framework.Tests.Host;

namespace Framework.Tests.Presentation;

/// <summary>The outline and glow-line components as the scripts reach them.</summary>
public class OutlineScriptTests : GameFixture
{
    public override void Dispose()
    {
        foreach (var outline in Engine.Object.FindObjectsOfType<HBOutLine>(true)) Engine.Object.DestroyImmediate(outline);
        HBLineEffect.hbsources.Clear();
        base.Dispose();
    }

    [Fact]
    public void Scripts_open_close_and_colour_an_outline_and_mark_glow_sources()
    {
        WriteModule("GlobalManager", RecordingModule);
        Launch();
        RunUntilStarted();
        var answers = Lua(@"
            local go = native.GameObject('Outlined')
            local outline = go:AddComponent(native.HBOutLine)
            local closed = outline.open
            outline.lineColor = native.Color(1, 0, 0, 1)
            outline:Open(native.Color(0, 0, 1, 1))
            local opened = outline.open
            outline.open = false
            local c = outline.opaqueMaterial:GetColor('_Outline')
            native.GameObject('Gem'):AddComponent(native.HBLine)
            local camera = native.GameObject('Glow'):AddComponent(native.Camera).gameObject:AddComponent(native.HBLineEffect)
            camera.downsampleFactor = 1
            return closed, opened, outline.open, c.r, c.b, outline.transparentShader.name, native.HBLineEffect.hbsources.Count, camera._downsampleFactor");
        // Red 1 and blue 0 show that the closed outline's opaque material carries lineColor, not
        // the blue passed to Open. The downsample factor set to 1 is stored as 2.
        Assert.Equal(new object?[] { false, true, false, 1.0, 0.0, "Hidden/Ruvo/htransparent", 1L, 2L }, answers);
    }
}
