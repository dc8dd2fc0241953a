namespace Engine;

/// <summary>
/// The waiting requests of one host key: first in, first out, at most one entry per request
/// identity (method, path with query, body). A request alike to a waiting one shares that one's
/// answer instead of taking a place of its own. The order is a linked list and a map by identity
/// finds an entry, so queueing, taking out and starting a request cost the same however long the
/// queue is. Used under the client's gate.
/// </summary>
internal sealed class HostQueue
{
    readonly LinkedList<HttpRequest> _order = new();
    readonly Dictionary<string, LinkedListNode<HttpRequest>> _byIdentity = new(StringComparer.Ordinal);

    public int Count => _order.Count;

    /// <summary>The waiting entries, oldest first (their sharers not included).</summary>
    public IEnumerable<HttpRequest> Requests => _order;

    /// <summary>Queues the request last, or beside the waiting request alike to it, whose answer it will share.</summary>
    public void Add(HttpRequest request)
    {
        if (_byIdentity.TryGetValue(request.Identity, out var waiting))
        {
            var leader = waiting.Value;
            (leader.Sharers ??= new()).Add(request);
            request.Leader = leader;
            return;
        }
        _byIdentity.Add(request.Identity, _order.AddLast(request));
    }

    /// <summary>Takes out the oldest entry; the queue must not be empty.</summary>
    public HttpRequest TakeFirst()
    {
        var first = _order.First!.Value;
        _order.RemoveFirst();
        _byIdentity.Remove(first.Identity);
        return first;
    }

    /// <summary>
    /// Takes a waiting entry out; the first request sharing its answer takes its place, with the
    /// others. False when it was not an entry here.
    /// </summary>
    public bool Remove(HttpRequest request)
    {
        if (!_byIdentity.TryGetValue(request.Identity, out var waiting) || waiting.Value != request) return false;
        if (request.Sharers is { Count: > 0 } sharers)
        {
            var heir = sharers[0];
            sharers.RemoveAt(0);
            heir.Leader = null;
            foreach (var sharer in sharers) sharer.Leader = heir;
            heir.Sharers = sharers.Count > 0 ? sharers : null;
            request.Sharers = null;
            waiting.Value = heir;
            return true;
        }
        _order.Remove(waiting);
        _byIdentity.Remove(request.Identity);
        return true;
    }
}
