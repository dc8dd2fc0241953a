/*
 * Checks trigger messages between overlapping colliders, and how bodies move under gravity,
 * velocity and frozen axes. Objects come from a helper that adds a box, an optional body and a
 * recorder of what was heard. Physics only advances while frames run, so a test moves an object,
 * steps frames, then reads the recorder or the position.
 */
namespace Engine.Tests;

public sealed class TriggerTests : EngineTestBase
{
    sealed class Recorder : MonoBehaviour
    {
        public readonly List<string> Heard = new();
        protected override void OnTriggerEnter(Collider other) => Heard.Add("enter " + other.name);
        protected override void OnTriggerExit(Collider other) => Heard.Add("exit " + other.name);
    }

    /// <summary>
    /// Gravity is turned off on the body so that the object stays where the test put it and
    /// contacts change only when the test moves something.
    /// </summary>
    static (GameObject go, Recorder recorder) Thing(string name, Vector3 at, bool trigger = false, bool body = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().isTrigger = trigger;
        if (body) go.AddComponent<Rigidbody>().useGravity = false;
        return (go, go.AddComponent<Recorder>());
    }

    [Fact]
    public void BothSidesHearEnterAndLeaveOfATriggerWithABody()
    {
        var (zone, zoneHeard) = Thing("Zone", Vector3.zero, trigger: true, body: true);
        var (ball, ballHeard) = Thing("Ball", new Vector3(5, 0, 0));
        Frames(2);
        // Five units apart the boxes do not touch; this rules out an enter heard merely because
        // the objects were created.
        Assert.Empty(zoneHeard.Heard);

        ball.transform.position = new Vector3(0.5f, 0, 0);
        // Three frames of overlap must still give a single enter, as the exact lists below show.
        Frames(3);
        ball.transform.position = new Vector3(5, 0, 0);
        Frames(1);
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, zoneHeard.Heard);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, ballHeard.Heard);
    }

    [Theory]
    [InlineData(false, true)]    // no trigger on either side
    [InlineData(true, false)]    // no body on either side
    public void APairWithoutATriggerOrWithoutABodyIsSilent(bool trigger, bool body)
    {
        // The ball has neither trigger nor body, so the zone's two flags alone decide whether the
        // pair can report anything.
        var (_, zoneHeard) = Thing("Zone", Vector3.zero, trigger, body);
        Thing("Ball", new Vector3(0.5f, 0, 0));
        Frames(3);
        Assert.Empty(zoneHeard.Heard);
    }

    [Fact]
    public void IgnoredLayersDoNotTouchAndABodyFallsUnderGravity()
    {
        var (zone, zoneHeard) = Thing("Zone", Vector3.zero, trigger: true, body: true);
        var (ball, _) = Thing("Ball", new Vector3(0.5f, 0, 0));
        // The zone is on layer 0 and the ball on 9, so ignoring the pair (0, 9) silences an
        // overlap that would otherwise be heard.
        ball.layer = 9;
        Physics.IgnoreLayerCollision(0, 9);
        Frames(3);
        Assert.Empty(zoneHeard.Heard);

        var stone = new GameObject("Stone").AddComponent<Rigidbody>();
        Frames(50, 0.02f);   // one second of fixed steps
        // Free fall for one second at 9.81 covers about 4.9 units. The range leaves room for
        // stepwise integration: 50 steps give about 5.0 when speed is updated before position and
        // about 4.81 when after.
        Assert.InRange(stone.transform.position.y, -5.1f, -4.8f);
        // The stone is already falling fast, so an unchanged height shows that a kinematic body
        // ignores its speed as well as gravity.
        stone.isKinematic = true;
        var y = stone.transform.position.y;
        Frames(5, 0.02f);
        Assert.Equal(y, stone.transform.position.y);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionY, 0f, 3f)]
    [InlineData(RigidbodyConstraints.FreezeAll, 0f, 0f)]
    [InlineData(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation, -1f, 0f)]
    public void FrozenAxesKeepTheirPlaceUnderGravityAndVelocity(RigidbodyConstraints frozen, float wantsYBelow, float wantedX)
    {
        var stone = new GameObject("Stone").AddComponent<Rigidbody>();
        // A speed of 3 for 50 steps of 0.02 s carries the stone 3 units along x unless that axis
        // is frozen.
        stone.velocity = new Vector3(3, 0, 0);
        stone.constraints = frozen;
        Frames(50, 0.02f);
        var at = stone.transform.position;
        // Zero stands for a frozen y, which must stay exactly at 0; a negative value is a height
        // the stone must have fallen below.
        if (wantsYBelow < 0) Assert.True(at.y < wantsYBelow);
        else Assert.Equal(0f, at.y);
        Assert.InRange(at.x, wantedX - 0.01f, wantedX + 0.01f);
    }
}
