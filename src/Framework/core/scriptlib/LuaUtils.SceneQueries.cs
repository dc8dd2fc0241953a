using Engine;
using UI;

namespace RuvoFramework;

/// <summary>What lies under a screen point, and points between the world, the screen and the UI.</summary>
public static partial class LuaUtils
{
    // Shared by the ray-cast queries for the whole process: a query without exactly one touch
    // casts the ray of the query before it again.
    static Ray m_ray;
    static RaycastHit m_hit;

    /// <summary>The object whose collider the main camera's ray through the point hits first within 1000, or null.</summary>
    public static GameObject? ScreenHitGameObject(Vector3 screenPos) =>
        HitObject(screenPos, Physics.DefaultRaycastLayers);

    /// <summary>As <see cref="ScreenHitGameObject"/> against the one layer numbered <paramref name="layerMask"/>.</summary>
    public static GameObject? ScreenHitGameObjectByLayer(Vector3 screenPos, int layerMask) =>
        HitObject(screenPos, 1 << (layerMask & 31));

    /// <summary>A copy of the hit within 100 along the single touch's ray (or the last ray), or null.</summary>
    public static RaycastHit? ScreenHitWorldInfo(int layerMask, bool needShift) =>
        CastTouchRay(100, Mask(layerMask, needShift)) ? m_hit : null;

    /// <summary>A copy of the hit within 100 along the main camera's ray through (x, y), or null.</summary>
    public static RaycastHit? ScreenPosHitWorldInfo(Vector2 screenpos, int layerMask, bool needShift) =>
        CastScreenRay(screenpos, 100, Mask(layerMask, needShift)) ? m_hit : null;

    /// <summary>The hit point within 500 along the single touch's ray (or the last ray); the zero vector on a miss.</summary>
    public static Vector3 ScreenHitWorldPos(int layerMask, bool needShift) =>
        CastTouchRay(500, Mask(layerMask, needShift)) ? m_hit.point : Vector3.zero;

    /// <summary>The hit point within 500 along the main camera's ray through (x, y); the zero vector on a miss.</summary>
    public static Vector3 ScreenPosHitWorldPos(Vector2 screenpos, int layerMask, bool needShift) =>
        CastScreenRay(screenpos, 500, Mask(layerMask, needShift)) ? m_hit.point : Vector3.zero;

    static int Mask(int layerMask, bool needShift) => needShift ? 1 << (layerMask & 31) : layerMask;

    static GameObject? HitObject(Vector3 screenPos, int mask) =>
        CastScreenRay(screenPos, 1000, mask) ? m_hit.collider!.gameObject : null;

    static bool CastScreenRay(Vector3 screenPos, float length, int mask)
    {
        var camera = Camera.main;
        if (camera is null) return false;
        m_ray = camera.ScreenPointToRay(screenPos);
        return Physics.Raycast(m_ray, out m_hit, length, mask);
    }

    static bool CastTouchRay(float length, int mask)
    {
        var camera = Camera.main;
        if (camera is null) return false;
        if (Input.touchCount == 1)
        {
            var touch = Input.GetTouch(0).position;
            m_ray = camera.ScreenPointToRay(new Vector3(touch.x, touch.y, 0));
        }
        return Physics.Raycast(m_ray, out m_hit, length, mask);
    }

    /// <summary>The main camera's screen point (pixels and depth) of a world point; zero without a main camera.</summary>
    public static Vector3 WorldPosToScreenPoiont(Vector3 worldpos) =>
        Camera.main is { } camera ? camera.WorldToScreenPoint(worldpos) : Vector3.zero;

    /// <summary>The main camera's screen point of the object's position; zero without a main camera.</summary>
    public static Vector3 WorldToGameScreenPoint(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return WorldPosToScreenPoiont(go.transform.position);
    }

    /// <summary>The main camera's world point of the object's position read as a screen point; zero without a main camera.</summary>
    public static Vector3 ScreenToWorldPoint(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return Camera.main is { } camera ? camera.ScreenToWorldPoint(go.transform.position) : Vector3.zero;
    }

    /// <summary>
    /// The UI-space point (origin top-left, UI root units) of a world point as the main camera
    /// sees it; zero without a main camera, like the other main-camera conversions.
    /// </summary>
    public static Vector2 WorldPosToScreenPoint(Vector3 pos)
    {
        var camera = Camera.main;
        if (camera is null) return Vector2.zero;
        var viewport = camera.WorldToViewportPoint(pos);
        var root = GRoot.inst;
        return new Vector2(viewport.x * root.width, (1 - viewport.y) * root.height);
    }

    public static Vector2 WorldToScreenPoint(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return WorldPosToScreenPoint(go.transform.position);
    }

    /// <summary>The UI components under a world point of the UI, innermost first; empty when nothing is hit.</summary>
    public static List<GComponent> GetUIHitCom(Vector3 worldPos)
    {
        var s = StageCamera.main.WorldToScreenPoint(worldPos);
        var hit = GRoot.inst.ObjectAt(new Vector2(s.x, Screen.height - s.y));
        var list = new List<GComponent>();
        for (var o = hit; o is not null; o = o.parent)
            if (o is GComponent component) list.Add(component);
        return list;
    }
}
