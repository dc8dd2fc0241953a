using System.Globalization;
using Engine;
using UI;

namespace RuvoFramework;

/// <summary>The members of the scripts' utility library that reach into the subsystems: built-in resources, pools, characters, tween groups.</summary>
public static partial class LuaUtils
{
    /// <summary>Reads <see cref="EncodeOffset"/> from the built-in text resource; a text that is not a number gives 0.</summary>
    public static void InitEncodeOffset()
    {
        var asset = ResourceMgr.LoadLocal<TextAsset>("EncodeOffset")
            ?? throw new FileNotFoundException("The built-in text resource EncodeOffset is missing", "EncodeOffset");
        EncodeOffset = int.TryParse(asset.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var offset) ? offset : 0;
    }

    /// <summary>A new copy, with render queue <paramref name="queue"/>, of the built-in material at <paramref name="path"/>.</summary>
    public static Material GetDummyMatFormSource(string path, int queue)
    {
        if (ResourceMgr.LoadLocal(path, typeof(Material)) is not Material source)
            throw new ArgumentException($"There is no material at \"{path}\" in the built-in store", nameof(path));
        return new Material(source) { renderQueue = queue };
    }

    /// <summary>
    /// A copy of <paramref name="resPath"/> from the pool "Other", placed at <paramref name="pos"/> under
    /// <paramref name="parent"/>, named without "(Clone)" and active; <paramref name="callback"/> gets it,
    /// or nothing when the copy could not be made or was destroyed meanwhile.
    /// </summary>
    public static void CreateGameObject(string resPath, Transform? parent, Vector3 pos, Action<GameObject?>? callback) =>
        GamePoolManager.Instance.GetFromPool("Other", resPath, copy =>
        {
            GameObject? placed = null;
            if (copy)
            {
                copy.transform.position = pos;
                copy.transform.SetParent(parent, true);
                copy.name = copy.name.Replace("(Clone)", "");
                copy.SetActive(true);
                placed = copy;
            }
            callback?.Invoke(placed);
        }, Vector3.zero, false, false);

    /// <summary>
    /// Places <paramref name="topBar"/> over a body slot of a character: the slot's screen point by
    /// <paramref name="UICamera"/>, turned top-left with <paramref name="ScreenHeight"/>, moved by the
    /// offsets and converted into the UI root's units.
    /// </summary>
    public static void SetTopUIXY(Camera UICamera, Avatar avatar, int solt, float ScreenHeight, float YOffest, float XOffest,
        GObject topBar)
    {
        ArgumentNullException.ThrowIfNull(UICamera);
        ArgumentNullException.ThrowIfNull(avatar);
        ArgumentNullException.ThrowIfNull(topBar);
        var s = UICamera.WorldToScreenPoint(avatar.GetSlotWorldPos(solt));
        var local = GRoot.inst.GlobalToLocal(new Vector2(s.x + XOffest, ScreenHeight - s.y + YOffest));
        topBar.SetXY(local.x, local.y);
    }

    /// <summary>Prepares (does not play) a position tweener from the object's local position to <paramref name="destPos"/>, and returns its group player.</summary>
    public static TweenPlay AttachTweenPos(GameObject attachGo, Vector3 destPos, float twduration)
    {
        var tweener = CommonTools.AddMissingComponent<PositionTweener>(attachGo);
        tweener.from = attachGo.transform.localPosition;
        tweener.to = destPos;
        tweener.duration = twduration;
        return CommonTools.AddMissingComponent<TweenPlay>(attachGo);
    }

    /// <summary>Prepares (does not play) a scale tweener from the object's local scale to <paramref name="destScale"/>, and returns its group player.</summary>
    public static TweenPlay AttachTweenScale(GameObject attachGo, Vector3 destScale, float twduration)
    {
        var tweener = CommonTools.AddMissingComponent<ScaleTweener>(attachGo);
        tweener.from = attachGo.transform.localScale;
        tweener.to = destScale;
        tweener.duration = twduration;
        return CommonTools.AddMissingComponent<TweenPlay>(attachGo);
    }
}
