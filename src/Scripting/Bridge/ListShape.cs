using KeraLua;

namespace Scripting;

/// <summary>
/// Arrays and lists that a Lua table converts to where a parameter asks for one: the table's
/// sequence 1..n becomes elements 0..n-1; n is the largest positive integer key, and the holes
/// below it become null (or the element type's default).
/// </summary>
internal sealed class ListShape
{
    static readonly Dictionary<Type, ListShape?> Shapes = new();

    readonly Type _element;
    readonly bool _array;

    ListShape(Type element, bool array)
    {
        _element = element;
        _array = array;
    }

    public static ListShape? Of(Type type)
    {
        lock (Shapes)
        {
            if (!Shapes.TryGetValue(type, out var shape)) Shapes[type] = shape = Make(type);
            return shape;
        }
    }

    static ListShape? Make(Type type)
    {
        if (type.IsArray) return type.GetArrayRank() == 1 ? new ListShape(type.GetElementType()!, true) : null;
        if (!type.IsGenericType) return null;
        var definition = type.GetGenericTypeDefinition();
        var element = type.GetGenericArguments()[0];
        if (definition == typeof(List<>)) return new ListShape(element, false);
        if (!type.IsInterface) return null;
        // Interfaces that List<T> implements take a list too.
        return type.IsAssignableFrom(typeof(List<>).MakeGenericType(element)) ? new ListShape(element, false) : null;
    }

    public object FromTable(LuaEnv env, Lua L, int index)
    {
        index = L.AbsIndex(index);
        var length = SequenceLength(L, index);
        var array = Array.CreateInstance(_element, length);
        var defaultValue = _element.IsValueType && Nullable.GetUnderlyingType(_element) == null ? Activator.CreateInstance(_element) : null;
        for (var i = 0; i < length; i++)
        {
            L.RawGetInteger(index, i + 1);
            var value = L.IsNil(-1) ? defaultValue : LuaValues.Read(env, L, L.GetTop(), _element);
            L.Pop(1);
            array.SetValue(value, i);
        }
        if (_array) return array;
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(_element), length)!;
        foreach (var item in array) list.Add(item);
        return list;
    }

    /// <summary>The largest positive integer key; a table far sparser than its keys would fill is refused.</summary>
    static int SequenceLength(Lua L, int index)
    {
        long max = 0, count = 0;
        L.PushNil();
        while (L.Next(index))
        {
            if (L.IsInteger(-2))
            {
                var key = L.ToInteger(-2);
                if (key > 0)
                {
                    count++;
                    if (key > max) max = key;
                }
            }
            L.Pop(1);
        }
        if (max > 2 * count + 64) throw new ConversionException(index, $"table too sparse for an array (key {max} with {count} elements)");
        return (int)max;
    }
}
