namespace Engine;

/// <summary>
/// The waiting requests of one host key: first in, first out, at most one entry per URL path. The
/// order is a linked list and a map by path finds an entry, so queueing, taking out and starting
/// a request cost the same however long the queue is.
/// </summary>
internal sealed class HostQueue
{
    readonly LinkedList<HttpRequest> _order = new();
    readonly Dictionary<string, LinkedListNode<HttpRequest>> _byPath = new(StringComparer.Ordinal);

    public int Count => _order.Count;

    /// <summary>The waiting requests, oldest first.</summary>
    public IEnumerable<HttpRequest> Requests => _order;

    /// <summary>
    /// Queues the request last, or in the place of the waiting request of its path, which is
    /// returned (it no longer waits).
    /// </summary>
    public HttpRequest? Add(HttpRequest request)
    {
        if (_byPath.TryGetValue(request.Uri.AbsolutePath, out var waiting))
        {
            var replaced = waiting.Value;
            waiting.Value = request;
            return replaced;
        }
        _byPath.Add(request.Uri.AbsolutePath, _order.AddLast(request));
        return null;
    }

    /// <summary>Takes out the oldest request; the queue must not be empty.</summary>
    public HttpRequest TakeFirst()
    {
        var first = _order.First!.Value;
        _order.RemoveFirst();
        _byPath.Remove(first.Uri.AbsolutePath);
        return first;
    }

    /// <summary>Takes the request out; false when it was not waiting here.</summary>
    public bool Remove(HttpRequest request)
    {
        if (!_byPath.TryGetValue(request.Uri.AbsolutePath, out var waiting) || waiting.Value != request) return false;
        _order.Remove(waiting);
        _byPath.Remove(request.Uri.AbsolutePath);
        return true;
    }
}
