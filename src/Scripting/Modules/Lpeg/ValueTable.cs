using KeraLua;

namespace Scripting.Modules.Lpeg;

/// <summary>
/// Collects the Lua values a new pattern needs into a fresh table on the stack: those of the
/// patterns it is made from, and new ones under new slot numbers. Slot numbers are unique in the
/// process, so tables merge by plain copying and shared subtrees need no renumbering. The table
/// becomes the pattern userdata's user value, which keeps the values alive exactly as long as the
/// pattern.
/// </summary>
sealed class ValueTable
{
    static long lastSlot;

    readonly Lua L;
    readonly int given;
    bool used;

    /// <summary>Stack index of the table.</summary>
    public readonly int Index;

    ValueTable(Lua L, int index, int given)
    {
        this.L = L;
        Index = index;
        this.given = given;
    }

    /// <summary>
    /// Starts the table above the first <paramref name="arguments"/> stack slots, so that those
    /// keep reading as the native function's arguments (a missing one reads as nil).
    /// </summary>
    public static ValueTable Begin(Lua L, int arguments)
    {
        Machine.Need(L, arguments + 4);
        int given = L.GetTop();
        L.SetTop(Math.Max(given, arguments));
        L.NewTable();
        return new ValueTable(L, L.GetTop(), given);
    }

    /// <summary>The type name of an argument for messages, "no value" for one not given.</summary>
    public string ArgumentType(int index) => index > given ? "no value" : L.TypeName(index);

    /// <summary>Copies the values of the pattern userdata at <paramref name="patternIndex"/>.</summary>
    public void AddFrom(int patternIndex)
    {
        if ((LuaType)L.GetUserValue(patternIndex) == LuaType.Table)
        {
            int source = L.GetTop();
            L.PushNil();
            while (L.Next(source))
            {
                L.PushCopy(-2);
                L.Rotate(-2, 1);                // key, key, value
                L.RawSet(Index);
            }
            used = true;
        }
        L.Pop(1);
    }

    /// <summary>Stores the value at <paramref name="valueIndex"/> under a new slot and returns the slot.</summary>
    public long Add(int valueIndex)
    {
        long slot = Interlocked.Increment(ref lastSlot);
        L.PushCopy(valueIndex);
        L.RawSetInteger(Index, slot);
        used = true;
        return slot;
    }

    /// <summary>Pushes a new pattern userdata for <paramref name="tree"/> holding these values.</summary>
    public void PushPattern(Node tree)
    {
        ManagedUserdata.Push(L, new Pattern(tree), LpegModule.MetatableName);
        if (!used) return;
        L.PushCopy(Index);
        L.SetUserValue(-2);
    }
}
