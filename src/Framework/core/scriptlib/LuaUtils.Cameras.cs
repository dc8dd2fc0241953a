using Engine;

namespace RuvoFramework;

/// <summary>What cameras draw, object layers, sorting layers and render queues.</summary>
public static partial class LuaUtils
{
    static readonly string[] AllMapLayers = { "MapLayer", "Actor", "Ground", "Default", "MapMoveLayer", "MapMoveLayer1" };
    static readonly string[] MapLayersWithoutMoveLayer = { "MapLayer", "Actor", "Ground", "Default", "MapMoveLayer1" };
    static readonly string[] GroundLayers = { "MapLayer", "Actor", "Ground", "Default" };

    /// <summary>One bit per name, added up; a name the project lacks is layer -1 and so bit 31.</summary>
    static int MaskOf(string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames) mask += 1 << (LayerMask.NameToLayer(name) & 31);
        return mask;
    }

    public static void SetMainCameraRender(bool render)
    {
        if (Camera.main is not { } camera) return;
        camera.cullingMask = render ? MaskOf(AllMapLayers) : 0;
    }

    /// <summary>Level 2 drops "MapMoveLayer", level 1 both move layers; any other level draws all six map layers.</summary>
    public static void ChangeCameraRender(int level)
    {
        if (Camera.main is not { } camera) return;
        camera.cullingMask = MaskOf(level switch
        {
            2 => MapLayersWithoutMoveLayer,
            1 => GroundLayers,
            _ => AllMapLayers,
        });
    }

    public static void SetCameraRender(Camera? camera, bool render)
    {
        if (camera is null || !camera) return;
        camera.cullingMask = render ? MaskOf(GroundLayers) : 0;
    }

    public static void CameraAddLayer(Camera? camera, int newLayer)
    {
        if (camera is null || !camera) return;
        camera.cullingMask |= 1 << (newLayer & 31);
    }

    public static void CameraRemoveLayer(Camera? camera, int oldLayer)
    {
        if (camera is null || !camera) return;
        camera.cullingMask &= ~(1 << (oldLayer & 31));
    }

    public static void SetLayerRecursively(GameObject gameObject, int layer) => ComponentUtil.SetLayerRecursively(gameObject, layer);

    /// <summary>The sorting layer of every particle renderer on the active objects of the hierarchy; object layers stay.</summary>
    public static void SetParticleLayerRecursively(GameObject gameObject, string layer)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        foreach (var r in gameObject.GetComponentsInChildren<ParticleSystemRenderer>()) r.sortingLayerName = layer;
    }

    public static void SetSortingLayer(Transform target, string newSortingLayer)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var r in target.GetComponentsInChildren<Renderer>()) r.sortingLayerName = newSortingLayer;
    }

    /// <summary>As <see cref="SetSortingLayer"/>, and every own material of those renderers gets the render queue.</summary>
    public static void SetSortingLayerAndRenderQueue(Transform target, string newSortingLayer, int renderQueue)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var r in target.GetComponentsInChildren<Renderer>())
        {
            r.sortingLayerName = newSortingLayer;
            foreach (var m in r.materials)
                if (m is not null) m.renderQueue = renderQueue;
        }
    }

    /// <summary>
    /// Groups the renderers of <paramref name="target"/>'s descendants (inactive ones included, pre-order,
    /// the target left out) by the instance id of their own material's main texture: "TextField"
    /// objects into <paramref name="textGroup"/>, the others into <paramref name="imageGroup"/>.
    /// </summary>
    public static void CollectImageTextRender(Transform target, OrderedDictionary<int, List<Renderer>> imageGroup,
        OrderedDictionary<int, List<Renderer>> textGroup)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(imageGroup);
        ArgumentNullException.ThrowIfNull(textGroup);
        for (int i = 0; i < target.childCount; i++)
        {
            var child = target.GetChild(i);
            var renderer = child.GetComponent<Renderer>();
            var texture = renderer?.material?.mainTexture;
            if (renderer is not null && texture is not null)
            {
                var group = child.name == "TextField" ? textGroup : imageGroup;
                int key = texture.GetInstanceID();
                if (!group.TryGetValue(key, out var list)) group.Add(key, list = new List<Renderer>());
                list.Add(renderer);
            }
            CollectImageTextRender(child, imageGroup, textGroup);
        }
    }

    /// <summary>
    /// One sorting layer per texture group: image groups from the third layer upwards, text groups
    /// from the last layer downwards. When the layers run out, the error is logged and the group
    /// shares the last layer reached.
    /// </summary>
    public static void SetUISortingLayer(Transform target)
    {
        var layers = SortingLayer.layers;
        int n = layers.Length;
        var images = new OrderedDictionary<int, List<Renderer>>();
        var texts = new OrderedDictionary<int, List<Renderer>>();
        CollectImageTextRender(target, images, texts);

        int i = 1;
        foreach (var list in images.Values)
        {
            i++;
            if (i >= n)
            {
                Engine.Debug.LogError("SortingLayer 不够了");
                i = n - 1;
            }
            foreach (var r in list) r.sortingLayerID = layers[i].id;
        }
        int j = n;
        foreach (var list in texts.Values)
        {
            j--;
            if (j < 0)
            {
                Engine.Debug.LogError("SortingLayer 不够了");
                j = 0;
            }
            foreach (var r in list) r.sortingLayerID = layers[j].id;
        }
    }
}
