namespace RuvoFramework;

/// <summary>
/// The scripts' static utility library, split over several files by theme: texts and numbers,
/// bytes and files, device facts, the clipboard.
/// </summary>
public static partial class LuaUtils
{
}
