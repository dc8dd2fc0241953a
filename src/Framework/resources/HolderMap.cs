namespace RuvoFramework;

/// <summary>
/// The copies of one path in a pool: an insertion-ordered map from copy id to holder, over a doubly
/// linked list whose entries the holders move themselves. Copies in use sit toward the front,
/// free ones toward the back, the one returned last at the very back.
/// </summary>
public class HolderMap
{
    readonly Dictionary<int, LinkedListNode<Holder>> byId = new();

    public readonly LinkedList<Holder> list = new();

    public int Count => list.Count;

    public LinkedListNode<Holder>? First => list.First;

    public LinkedListNode<Holder>? Last => list.Last;

    public Holder? LastHolder => list.Last?.Value;

    /// <summary>Adds <paramref name="holder"/> at the front and ties it to its entry.</summary>
    public LinkedListNode<Holder> AddFirst(Holder holder)
    {
        var node = list.AddFirst(holder);
        byId.Add(holder.id, node);
        holder.list = list;
        holder.node = node;
        holder.map = this;
        return node;
    }

    public Holder? Get(int id) => byId.TryGetValue(id, out var node) ? node.Value : null;

    public bool Remove(int id)
    {
        if (!byId.Remove(id, out var node)) return false;
        list.Remove(node);
        return true;
    }
}
