namespace WordFilter;

/// <summary>
/// Finds many keywords in a text in one pass (an Aho-Corasick automaton over UTF-16 units).
/// Occurrences may overlap; every one counts.
/// </summary>
public sealed class KeywordSearch
{
    sealed class Node
    {
        public readonly Dictionary<char, Node> Next = new();
        public Node? Fail;

        /// <summary>The longest keyword that ends at this node, its own or one of its suffixes'; 0 for none.</summary>
        public int Longest;
    }

    Node _root = new();

    /// <summary>Replaces the keywords; empty ones are ignored.</summary>
    public void SetKeywords(IEnumerable<string> keywords)
    {
        var root = new Node();
        foreach (var keyword in keywords)
        {
            if (string.IsNullOrEmpty(keyword)) continue;
            var node = root;
            foreach (var c in keyword)
            {
                if (!node.Next.TryGetValue(c, out var next)) node.Next[c] = next = new Node();
                node = next;
            }
            node.Longest = keyword.Length;
        }
        Link(root);
        _root = root;
    }

    /// <summary>Failure links breadth first, so every node's suffix is linked before the node.</summary>
    static void Link(Node root)
    {
        var queue = new Queue<Node>();
        foreach (var child in root.Next.Values)
        {
            child.Fail = root;
            queue.Enqueue(child);
        }
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            foreach (var (c, child) in node.Next)
            {
                var fail = node.Fail!;
                while (fail != root && !fail.Next.ContainsKey(c)) fail = fail.Fail!;
                child.Fail = fail.Next.TryGetValue(c, out var target) && target != child ? target : root;
                child.Longest = Math.Max(child.Longest, child.Fail.Longest);
                queue.Enqueue(child);
            }
        }
    }

    Node Step(Node node, char c)
    {
        while (true)
        {
            if (node.Next.TryGetValue(c, out var next)) return next;
            if (node == _root) return _root;
            node = node.Fail!;
        }
    }

    public bool ContainsAny(string text)
    {
        var node = _root;
        foreach (var c in text)
        {
            node = Step(node, c);
            if (node.Longest > 0) return true;
        }
        return false;
    }

    /// <summary>The text with every unit that lies in an occurrence of a keyword replaced.</summary>
    public string Replace(string text, char replaceChar)
    {
        var result = text.ToCharArray();
        var node = _root;
        for (int i = 0; i < text.Length; i++)
        {
            node = Step(node, text[i]);
            // The longest keyword ending here covers every shorter one ending here.
            for (int k = i - node.Longest + 1; k <= i && node.Longest > 0; k++) result[k] = replaceChar;
        }
        return new string(result);
    }
}
