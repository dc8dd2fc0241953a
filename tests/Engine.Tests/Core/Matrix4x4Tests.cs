/*
 * Checks matrix building and inversion against the transform hierarchy and against the identity.
 * Results pass through several float operations, so they are compared within a tolerance.
 */
using Engine;

namespace Engine.Tests;

public class Matrix4x4Tests
{
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void TrsMovesAPointLikeTheTransformDoes()
    {
        var parent = new GameObject("parent").transform;
        parent.localPosition = new Vector3(1, 2, 3);
        parent.localRotation = Quaternion.Euler(10, 70, -20);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(-1, 4, 0.5f);
        child.localRotation = Quaternion.Euler(-30, 5, 45);
        child.localScale = new Vector3(1, 3, 0.5f);

        var p = new Vector3(0.3f, -2, 7);
        // The child's matrix has to include the parent's move, turn and scale, since
        // TransformPoint goes all the way to world space.
        Near(child.TransformPoint(p), child.localToWorldMatrix.MultiplyPoint3x4(p));
        Near(p, child.worldToLocalMatrix.MultiplyPoint3x4(child.TransformPoint(p)));
    }

    [Fact]
    public void InverseUndoesAndASingularMatrixHasNone()
    {
        var m = Matrix4x4.TRS(new Vector3(5, -1, 2), Quaternion.Euler(33, -12, 80), new Vector3(1, 2, 4));
        var product = m * m.inverse;
        // A matrix times its inverse must be 1 on the diagonal and 0 elsewhere, to four decimals.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(r == c ? 1f : 0f, product[r, c], 4);
        // A zero scale on y makes the determinant 1 * 0 * 1 = 0; the inverse is then the zero
        // matrix, not an exception.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1, 0, 1)).inverse);
    }
}
