/*
 * Checks, through the Lua scripts a running game would use, that the effect components can be
 * added, set and read from script code. Each test first calls Start, which stores a recording
 * module, launches the game and waits until it is up; Lua then runs chunks against the native
 * table. Chunks share Lua globals, so one chunk can set up objects that a later one moves or
 * reads.
 */
using Engine;
using Framework.Tests.Host;

namespace Framework.Tests.Presentation;

/// <summary>The effect components as the scripts reach them.</summary>
public class EffectScriptTests : GameFixture
{
    /// <summary>
    /// The module has to be in place before Launch, because the launched game is what loads it.
    /// </summary>
    void Start()
    {
        WriteModule("GlobalManager", RecordingModule);
        Launch();
        RunUntilStarted();
    }

    [Fact]
    public void A_script_hit_callback_runs_when_its_target_enters_the_listener()
    {
        Start();
        // The names hits and target are left global so that the later chunks can reach them;
        // listener is local because nothing asks for it again.
        Lua(@"
            hits = 0
            target = native.GameObject('Target')
            target:AddComponent(native.BoxCollider)
            target.transform.position = native.Vector3(9, 0, 0)
            local listener = native.GameObject('Listener'):AddComponent(native.BoxColliderListener)
            listener:SetHitCollider(function() hits = hits + 1 end, target:GetInstanceID())");
        // Two frames with the target 9 units away come first, so the hit counted later can come
        // only from the move.
        Frames(2);
        Lua("target.transform.position = native.Vector3(0, 0, 0)");
        Frames(2);
        Assert.Equal(1L, Lua("return hits")[0]);
    }

    [Fact]
    public void The_scripts_fill_and_read_curves_and_drive_the_gauge_and_the_collection()
    {
        Start();
        var answers = Lua(@"
            local holder = native.GameObject('Curves'):AddComponent(native.DynamicCurve)
            holder.Curves:Add(native.AnimationCurve.Linear(0, 0, 1, 10))
            local bottle = native.GameObject('Bottle')
            local glass = native.GameObject('GuaJiBottle')
            glass.transform:SetParent(bottle.transform, false)
            local mask = native.GameObject('shuiMask')
            mask.transform:SetParent(glass.transform, false)
            native.GameObject('shuimian').transform:SetParent(mask.transform, false)
            local gauge = bottle:AddComponent(native.BottlePercent)
            gauge:SetPercent(1.5)
            local collect = native.GameObject('Collector'):AddComponent(native.WaterCollect)
            return holder.Curves.Count, holder.Curves[0]:Evaluate(0.5), gauge.curpercent, gauge.percentGo.transform.localPosition.y,
                collect:IsFinish(), collect.status == native.WaterCollect.WaterStatus.NoActive");
        Assert.Equal(1L, answers[0]);
        Assert.Equal(5.0, (double)answers[1]!, 4);
        // The gauge keeps 1.5 as given, so a value above 1 is not cut back in curpercent.
        Assert.Equal(1.5, (double)answers[2]!, 4);
        Assert.Equal(1.2, (double)answers[3]!, 4);
        Assert.Equal(false, answers[4]);
        Assert.Equal(true, answers[5]);
    }
}
