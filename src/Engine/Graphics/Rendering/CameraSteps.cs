namespace Engine;

/// <summary>
/// The steps around one camera's rendering, on the enabled behaviours of the camera's object in
/// component order: before it culls, before it draws (where a camera may be rendered by hand),
/// and after its renderers are drawn, before its image effects. A step that throws is logged and
/// the others still run, so one behaviour cannot stop a camera from drawing.
/// </summary>
internal static class CameraSteps
{
    public static void BeforeRender(Camera camera)
    {
        Each(camera, mb => mb.CallOnPreCull());
        Each(camera, mb => mb.CallOnPreRender());
    }

    public static void AfterRender(Camera camera) => Each(camera, mb => mb.CallOnPostRender());

    static void Each(Camera camera, Action<MonoBehaviour> step)
    {
        if (!camera) return;
        foreach (var mb in camera.gameObject.GetComponents<MonoBehaviour>())
        {
            if (!mb.isActiveAndEnabled) continue;
            try { step(mb); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
