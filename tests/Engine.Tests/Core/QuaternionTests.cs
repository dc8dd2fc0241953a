using Engine;

namespace Engine.Tests;

public class QuaternionTests
{
    [Theory]
    // forward, upwards, where +x ends up
    [InlineData(0, 0, 1, 0, 1, 0, 1, 0, 0)]
    [InlineData(0, 0, 0.01f, 0, 0.01f, 0, 1, 0, 0)]     // lengths do not matter
    [InlineData(1, 0, 0, 0, 1, 0, 0, 0, -1)]            // turned right
    [InlineData(0, 0, -1, 0, 1, 0, -1, 0, 0)]           // turned round
    [InlineData(0, -1, 0, 0, 0, 1, 1, 0, 0)]            // looking down
    [InlineData(0, 0, 1, 1, 0, 0, 0, -1, 0)]            // rolled a quarter turn
    [InlineData(0, 0, 1, 0, 1, 1, 1, 0, 0)]             // upwards not square to forward
    [InlineData(-1, 0, 0, 0, -1, 0, 0, 0, -1)]          // upside down, turned left
    [InlineData(0, 0, -1, 0, -1, 0, 1, 0, 0)]           // upside down, turned round
    public void A_look_rotation_turns_z_to_forward_and_y_towards_upwards(
        float fx, float fy, float fz, float ux, float uy, float uz, float rx, float ry, float rz)
    {
        var forward = new Vector3(fx, fy, fz);
        var upwards = new Vector3(ux, uy, uz);
        var q = Quaternion.LookRotation(forward, upwards);

        Near(forward.normalized, q * Vector3.forward);
        Near(new Vector3(rx, ry, rz), q * Vector3.right);
        Assert.True(Vector3.Dot(q * Vector3.up, upwards) > 0);
    }

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-5f, $"expected {expected}, got {actual}");
}
