using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A camera's image effects: its enabled behaviours that take the rendered image
/// (<see cref="MonoBehaviour.OnRenderImage"/>), run in component order, each from the previous
/// one's result into a temporary render texture.
/// </summary>
internal static class ImageEffectStep
{
    static readonly ConcurrentDictionary<Type, bool> TakesImage = new();
    static readonly List<Component> Scratch = new();

    static bool Overrides(Type type) => TakesImage.GetOrAdd(type, t =>
        t.GetMethod("OnRenderImage", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(RenderTexture), typeof(RenderTexture)])
            ?.DeclaringType != typeof(MonoBehaviour));

    /// <summary>The camera's image effects in component order; empty when it has none.</summary>
    public static List<MonoBehaviour> EffectsOf(Camera camera)
    {
        var effects = new List<MonoBehaviour>();
        Scratch.Clear();
        Scratch.AddRange(camera.gameObject.GetComponents<Component>());
        foreach (var c in Scratch)
            if (c is MonoBehaviour mb && mb.isActiveAndEnabled && Overrides(mb.GetType())) effects.Add(mb);
        return effects;
    }

    public static bool HasEffects(Camera camera)
    {
        foreach (var c in camera.gameObject.GetComponents<MonoBehaviour>())
            if (c.isActiveAndEnabled && Overrides(c.GetType())) return true;
        return false;
    }

    /// <summary>
    /// Runs the effects from <paramref name="source"/> on <paramref name="backend"/> and answers the
    /// texture that holds the result: <paramref name="source"/> itself when none ran, else a
    /// temporary the caller gives back. An effect that throws is logged and passes its image on
    /// unchanged; every temporary taken while it ran is given back.
    /// </summary>
    public static RenderTexture Run(List<MonoBehaviour> effects, RenderTexture source, IGraphicsBackend backend)
    {
        var previous = Graphics.Current;
        Graphics.Current = backend;
        var current = source;
        try
        {
            foreach (var effect in effects)
            {
                int before = RenderTexture.TemporariesInUse;
                var dest = RenderTexture.GetTemporary(current.width, current.height);
                try { effect.CallOnRenderImage(current, dest); }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    RenderTexture.ReleaseTemporariesAfter(before);
                    continue;
                }
                if (current != source) RenderTexture.ReleaseTemporary(current);
                current = dest;
            }
            return current;
        }
        catch
        {
            if (current != source) RenderTexture.ReleaseTemporary(current);
            throw;
        }
        finally { Graphics.Current = previous; }
    }
}
