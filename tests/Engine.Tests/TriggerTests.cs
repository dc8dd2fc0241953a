/*
 * Drives the engine's physics through simulated frames and checks which trigger callbacks arrive.
 * Each test builds its objects with Thing, moves them or changes their layer, steps time with
 * Frames from the base class, then reads the names each Recorder collected. Positions only take
 * effect in the callbacks once frames have run, so every check follows a Frames call.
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

    static (GameObject go, Recorder recorder) Thing(string name, Vector3 at, bool trigger = false, bool body = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().isTrigger = trigger;
        // Gravity is off so that the zone stays at its place while frames run; a falling zone
        // would leave the ball by itself and add an exit.
        if (body) go.AddComponent<Rigidbody>().useGravity = false;
        return (go, go.AddComponent<Recorder>());
    }

    [Fact]
    public void BothSidesHearEnterAndLeaveOfATriggerWithABody()
    {
        var (zone, zoneHeard) = Thing("Zone", Vector3.zero, trigger: true, body: true);
        var (ball, ballHeard) = Thing("Ball", new Vector3(5, 0, 0));
        Frames(2);
        Assert.Empty(zoneHeard.Heard);

        // Centres 5 apart do not overlap and centres 0.5 apart do. Three frames inside still give
        // one enter, so staying in contact must not repeat it.
        ball.transform.position = new Vector3(0.5f, 0, 0);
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
        // The layer and the ignore rule are set before the first frame, otherwise the overlapping
        // pair would report an enter first.
        ball.layer = 9;
        Physics.IgnoreLayerCollision(0, 9);
        Frames(3);
        Assert.Empty(zoneHeard.Heard);

        var stone = new GameObject("Stone").AddComponent<Rigidbody>();
        Frames(50, 0.02f);   // one second of fixed steps
        // With gravity g the fall in one second is g/2, about 4.9 for 9.81. Stepping velocity
        // before position gives about 5.0, and the range admits both.
        Assert.InRange(stone.transform.position.y, -5.1f, -4.8f);
        stone.isKinematic = true;
        var y = stone.transform.position.y;
        Frames(5, 0.02f);
        Assert.Equal(y, stone.transform.position.y);
    }
}
