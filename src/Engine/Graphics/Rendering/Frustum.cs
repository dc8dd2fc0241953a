namespace Engine;

/// <summary>The world-to-clip matrix of a view (a camera's or a projector's), as OpenGL's clip space takes it.</summary>
internal static class Frustum
{
    /// <summary>
    /// World to clip space of a view placed and turned as <paramref name="place"/> (its scale left
    /// out), looking along its forward: x and y within -1..1 on the view, z -1 at the near plane and
    /// 1 at the far one.
    /// </summary>
    public static Matrix4x4 WorldToClip(Transform place, bool orthographic, float orthographicSize, float fieldOfView,
        float aspect, float near, float far)
    {
        var view = Matrix4x4.TRS(place.position, place.rotation, Vector3.one).inverse;
        var projection = new Matrix4x4();
        if (orthographic)
        {
            float halfH = orthographicSize, halfW = halfH * aspect;
            projection.m00 = halfW != 0 ? 1 / halfW : 0;
            projection.m11 = halfH != 0 ? 1 / halfH : 0;
            projection.m22 = 2 / (far - near);
            projection.m23 = -(far + near) / (far - near);
            projection.m33 = 1;
        }
        else
        {
            float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
            projection.m00 = 1 / (tan * aspect);
            projection.m11 = 1 / tan;
            projection.m22 = (far + near) / (far - near);
            projection.m23 = -2 * far * near / (far - near);
            projection.m32 = 1;
        }
        return projection * view;
    }
}
