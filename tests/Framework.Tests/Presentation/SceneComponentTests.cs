/*
 * Checks small scene components by building their objects, advancing the game with Frames and
 * reading the state that results. Where Frames is given a step, the expected values follow from
 * the number of frames times that step. The freeze tests work on Time.timeScale, which the whole
 * game shares, and so check that the tool gives it back however it ends. Other tests cover
 * triggers, particles, animation, rotation and a collider that follows a skinned mesh.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Presentation;

public sealed class SceneComponentTests : FrameworkTestBase
{
    /// <summary>Counts the times its object was switched on.</summary>
    sealed class EnableCounter : MonoBehaviour
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    /// <summary>A freeze frame of 0.5 s wait and 1 s freeze over an effect child; one frame run so it has started.</summary>
    (TimeScaleTool tool, EnableCounter effect) FreezeFrame()
    {
        var go = new GameObject("FreezeFrame");
        var tool = go.AddComponent<TimeScaleTool>();
        tool.beginStopTime = 0.5f;
        tool.resumeStopTime = 1f;
        var child = new GameObject("Effect");
        child.transform.SetParent(go.transform, false);
        var effect = child.AddComponent<EnableCounter>();
        Frames(1, 0.25f);
        return (tool, effect);
    }

    [Fact]
    public void AReplayRestartsTheEffectsFreezesTheGameAndLetsItRunOn()
    {
        var (tool, effect) = FreezeFrame();
        Assert.Equal(30, Application.targetFrameRate);

        // The effect counted 1 when it was added, so the two restarts of this replay bring it to
        // 3.
        tool.SetReplay(TimeScalePlayState.ePlay);
        // Switched off and on with the tool's object, then by itself.
        Assert.Equal((TimeScalePlayState.ePlay, 3), (tool.PlayState, effect.Enables));
        Frames(1, 0.25f);
        tool.SetReplay(TimeScalePlayState.ePlay);   // already playing: nothing happens
        Assert.Equal(3, effect.Enables);

        Frames(1, 0.25f);
        Assert.Equal(0, Time.timeScale);   // 0.5 s after the first call, not the second
        // With the scale at 0 the freeze has to be timed in unscaled seconds. Three frames make
        // 0.75 s, still frozen; the fourth reaches the 1 s of resumeStopTime.
        Frames(3, 0.25f);
        Assert.Equal(0, Time.timeScale);
        Frames(1, 0.25f);
        Assert.Equal((1f, TimeScalePlayState.eStop), (Time.timeScale, tool.PlayState));
    }

    [Fact]
    public void StoppingWhileFrozenLetsTheGameRunOnAtOnce()
    {
        var (tool, _) = FreezeFrame();
        tool.SetReplay(TimeScalePlayState.ePlay);
        // Two frames of 0.25 s reach the 0.5 s of beginStopTime, so the game is frozen from here.
        Frames(2, 0.25f);
        Assert.Equal(0, Time.timeScale);

        tool.SetReplay(TimeScalePlayState.eStop);
        Assert.Equal((1f, TimeScalePlayState.eStop), (Time.timeScale, tool.PlayState));
        // A scale of 0.5 is neither frozen nor normal, so a late write by a routine would show.
        // Eight frames cover 2 s, more than the 1.5 s of wait and freeze together.
        Time.timeScale = 0.5f;
        Frames(8, 0.25f);   // the routines are gone: nothing sets the scale again
        Assert.Equal(0.5f, Time.timeScale);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("object off")]
    [InlineData("destroyed")]
    public void AToolThatGoesWhileFrozenLetsTheGameRunOn(string how)
    {
        var (tool, _) = FreezeFrame();
        tool.SetReplay(TimeScalePlayState.ePlay);
        Frames(2, 0.25f);
        Assert.Equal(0, Time.timeScale);

        switch (how)
        {
            case "disabled": tool.enabled = false; break;
            case "object off": tool.gameObject.SetActive(false); break;
            default: Engine.Object.DestroyImmediate(tool.gameObject); break;
        }
        // No frame runs between the switch and this check, so the scale has to be restored within
        // the call itself, not by a later update.
        Assert.Equal(1, Time.timeScale);
        // Only the disabled tool can be used again here; in the other cases its object is inactive
        // or destroyed.
        if (how == "disabled")
        {
            Time.timeScale = 0.5f;
            Frames(8, 0.25f);
            Assert.Equal(0.5f, Time.timeScale);
            tool.enabled = true;
            tool.SetReplay(TimeScalePlayState.ePlay);   // a new replay is taken
            Assert.Equal(TimeScalePlayState.ePlay, tool.PlayState);
        }
    }

    [Fact]
    public void TheListenerBringsASmallTriggerAndRunsTheHitForItsTargetOnEveryEntry()
    {
        // Nothing but the listener is added, so the collider and the body read below were brought
        // by it.
        var listener = new GameObject("Listener").AddComponent<BoxColliderListener>();
        var box = listener.GetComponent<BoxCollider>()!;
        var body = listener.GetComponent<Rigidbody>()!;
        Assert.Equal((new Vector3(0.1f, 0.1f, 0.1f), true, false), (box.size, box.isTrigger, body.useGravity));

        var target = new GameObject("Target");
        target.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        target.transform.position = new Vector3(5, 0, 0);
        var other = new GameObject("Other");
        other.AddComponent<BoxCollider>();
        other.transform.position = new Vector3(-5, 0, 0);
        int hits = 0;
        // The hit is tied to one instance id. The other object enters first and must not count.
        listener.SetHitCollider(() => hits++, target.GetInstanceID());

        Frames(2);
        Assert.Equal(0, hits);
        other.transform.position = Vector3.zero;
        Frames(2);
        Assert.Equal(0, hits);
        // Half sizes of 0.05 and 0.1 make the boxes overlap while their centres are less than 0.15
        // apart, so 0.1 is an entry. The three frames of contact that follow still count as one
        // hit.
        target.transform.position = new Vector3(0.1f, 0, 0);
        Frames(3);
        Assert.Equal(1, hits);
        // The target has to leave for a frame, since only a new entry runs the hit again.
        target.transform.position = new Vector3(5, 0, 0);
        Frames(1);
        target.transform.position = Vector3.zero;
        Frames(1);
        Assert.Equal(2, hits);
        Assert.Equal(Vector3.zero, listener.transform.position);   // no gravity

        // Only the component is destroyed and its object lives on, so the collider and the body
        // have to be removed by the listener.
        Engine.Object.DestroyImmediate(listener);
        Frames(1);
        Assert.Null(box.gameObject.GetComponent<BoxCollider>());
        Assert.Null(box.gameObject.GetComponent<Rigidbody>());
    }

    [Fact]
    public void TheListenerKeepsTheBoxItsObjectHas()
    {
        var go = new GameObject("Listener");
        go.AddComponent<BoxCollider>().size = new Vector3(3, 3, 3);
        var listener = go.AddComponent<BoxColliderListener>();
        // An existing box keeps its size of 3 but is still turned into a trigger.
        Assert.Equal((new Vector3(3, 3, 3), true), (go.GetComponent<BoxCollider>()!.size, go.GetComponent<BoxCollider>()!.isTrigger));
        Engine.Object.DestroyImmediate(listener);
        Frames(1);
        // The box goes with the listener even though it was on the object first.
        Assert.Null(go.GetComponent<BoxCollider>());
    }

    [Fact]
    public void ADestructorTakesAwayItsObjectOnceTheSystemStops()
    {
        var idle = new GameObject("NeverStarted");
        // This system never plays, and the destructor treats that as stopped: its object is gone
        // after the first frame.
        idle.AddComponent<ParticleSystem>().main.playOnAwake = false;
        idle.AddComponent<ParticleDestructor>();
        var burst = new GameObject("Burst");
        var ps = burst.AddComponent<ParticleSystem>();
        // A looping system would go on emitting and never stop, so its object would never be taken
        // away.
        ps.main.loop = false;
        ps.main.duration = 0.5f;
        ps.main.startLifetime = 0.5f;
        burst.AddComponent<ParticleDestructor>();

        Frames(1);
        Assert.True(idle.IsDestroyed);
        Assert.False(burst.IsDestroyed);
        // The limit of 60 frames ends the loop if the object is never destroyed; the assertion
        // after it then fails.
        for (int i = 0; i < 60 && !burst.IsDestroyed; i++) Frames(1);
        Assert.True(burst.IsDestroyed);
        Assert.True(Time.time >= 1f);   // a second: half of it emitting, half for the last particles to fade
    }

    [Fact]
    public void ASkeletonPlaysItsAnimationWhileEnabled()
    {
        var go = new GameObject("Dragon");
        // The name has to match the path in the curve below, which is how the clip finds the bone.
        var bone = new GameObject("wing");
        bone.transform.SetParent(go.transform, false);
        var clip = new AnimationClip
        {
            length = 1,
            curves = [new TransformCurve("wing", TransformProperty.LocalPosition, [0, 1], [Vector4.zero, new Vector4(4, 0, 0, 0)])],
        };
        var data = new SkeletonData();
        // The clip has to be stored under this name, because it is the one playing once
        // SkeletonPlay is added.
        data.AddAnimation("animation", clip);
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.skeletonData = data;
        skeleton.loop = true;
        var play = go.AddComponent<SkeletonPlay>();

        Assert.Equal("animation", skeleton.AnimationName);
        // Two frames bring the clip to 0.5 s, halfway from x = 0 to x = 4, hence 2.
        Frames(2, 0.25f);
        Assert.Equal(new Vector3(2, 0, 0), bone.transform.localPosition);
        // 0.5 s and 0.75 s make 1.25 s in a clip of 1 s, so x is 4 * 0.25 = 1.
        Frames(3, 0.25f);   // looped round to 0.25 s
        Assert.Equal(new Vector3(1, 0, 0), bone.transform.localPosition);

        // Disabling clears the animation but does not reset the pose, so the bone stays at x = 1.
        play.enabled = false;
        Assert.Null(skeleton.AnimationName);
        Frames(2, 0.25f);
        Assert.Equal(new Vector3(1, 0, 0), bone.transform.localPosition);
    }

    static void AssertTurn(Quaternion expected, Quaternion actual)
    {
        // The same turn whichever sign the quaternion has.
        float dot = MathF.Abs(expected.x * actual.x + expected.y * actual.y + expected.z * actual.z + expected.w * actual.w);
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // this limit allows a difference of about half a degree.
        Assert.True(dot > 0.99999f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void RotationKeepersTurnAndHoldTheirObjects()
    {
        var spinner = new GameObject("Spinner");
        spinner.transform.rotation = Quaternion.Euler(0, 0, 30);
        var rotate = spinner.AddComponent<AutoRotate>();
        var parent = new GameObject("Tilted");
        parent.transform.rotation = Quaternion.Euler(20, 40, 60);
        var flag = new GameObject("Flag");
        flag.transform.SetParent(parent.transform, false);
        var sprite = flag.AddComponent<SpriteRenderer>();
        // Switched off first, so that the check below proves that adding KeepHorizontal switches
        // it on.
        sprite.enabled = false;
        var keep = flag.AddComponent<KeepHorizontal>();
        Assert.True(sprite.enabled);

        Frames(4, 0.25f);
        // Four frames make 1 s, in which the spinner turns 90 degrees. The turn stands on the
        // right of the product, so it goes around the object's own y axis, not the world's.
        var expected = Quaternion.Euler(0, 0, 30) * Quaternion.Euler(0, 90, 0);
        AssertTurn(expected, spinner.transform.rotation);
        // This is the world rotation: the tilt of the parent has no part in it.
        AssertTurn(Quaternion.Euler(0, 180, 0), flag.transform.rotation);

        // Enable puts back the rotation the object started with, dropping the 90 degrees turned so
        // far.
        rotate.Enable();
        AssertTurn(Quaternion.Euler(0, 0, 30), spinner.transform.rotation);
    }

    [Fact]
    public void UnscaledParticlesGoOnWhileTheGameIsFrozen()
    {
        var go = new GameObject("Sparks");
        var child = new GameObject("More");
        child.transform.SetParent(go.transform, false);
        var systems = new[] { go.AddComponent<ParticleSystem>(), child.AddComponent<ParticleSystem>() };
        go.AddComponent<UnscaledDeltaTimeParticleSystem>();
        Frames(1);
        Time.timeScale = 0;
        // The child's system is counted, which shows that the component on the parent reaches
        // systems below it.
        int before = systems[1].particleCount;
        Frames(4, 0.25f);
        Assert.All(systems, ps => Assert.True(ps.main.useUnscaledTime));
        // Four frames of 0.25 s are 1 s of unscaled time, at the default rate of ten particles a
        // second.
        Assert.Equal(before + 10, systems[1].particleCount);
    }

    [Fact]
    public void ADynamicColliderFollowsTheAnimatedPose()
    {
        var go = new GameObject("Body");
        var bone = new GameObject("Bone").transform;
        bone.SetParent(go.transform, false);
        var skin = go.AddComponent<SkinnedMeshRenderer>();
        // Each corner hangs on bone 0 with full weight, so moving the bone by 10 moves the whole
        // square by 10.
        skin.sharedMesh = new Mesh
        {
            vertices = [new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0)],
            triangles = [0, 1, 2, 0, 2, 3],
            boneWeights = Enumerable.Repeat(new BoneWeight { boneIndex0 = 0, weight0 = 1 }, 4).ToArray(),
            bindposes = [bone.worldToLocalMatrix],
        };
        skin.bones = [bone];
        go.AddComponent<MeshCollider>();
        go.AddComponent<DynamicCollider>();
        // The ray runs along x = 10, while the square at rest covers only x -1..1, so it misses
        // until the bone moves.
        var ray = new Ray(new Vector3(10, 0, -5), Vector3.forward);

        Frames(1);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.forward), out _));
        Assert.False(Physics.Raycast(ray, out _));
        // Only the bone moves and the collider's own object stays, so a hit at x = 10 needs a
        // collider rebuilt from the skinned pose.
        bone.localPosition = new Vector3(10, 0, 0);
        Frames(1);
        Assert.True(Physics.Raycast(ray, out var hit));
        // The ray starts at z = -5 and the square lies at z = 0.
        Assert.Equal(5, hit.distance, 3);
    }
}
