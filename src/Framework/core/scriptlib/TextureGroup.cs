using Engine;

namespace RuvoFramework;

/// <summary>
/// A texture group the scripts can make for <see cref="LuaUtils.CollectImageTextRender"/>: the
/// instance id of a texture to the renderers drawing with it, keys in insertion order. The scripts
/// read it by position (<c>Count</c>, <c>GetAt(i).Key</c>, <c>GetAt(i).Value</c>), since the bridge
/// names no generic type.
/// </summary>
public sealed class TextureGroup : OrderedDictionary<int, List<Renderer>>
{
}
