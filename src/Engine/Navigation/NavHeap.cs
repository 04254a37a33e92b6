namespace BreachPoint.Engine.Navigation;

/// A binary min-heap of node indices ordered by an outside key array, with each node's position kept for
/// decrease-key. Sized once to the node count.
sealed class NavHeap
{
    readonly int[] _heap, _pos;
    readonly float[] _key;
    int _count;

    public NavHeap(float[] key) : this(key, new int[Math.Max(1, key.Length)], new int[Math.Max(1, key.Length)]) { }

    /// On arrays of at least the key's length (kept from an earlier mesh).
    public NavHeap(float[] key, int[] nodes, int[] positions)
    {
        _key = key;
        _heap = nodes;
        _pos = positions;
    }

    internal int[] nodes => _heap;
    internal int[] positions => _pos;

    public int count => _count;

    public void Clear() => _count = 0;

    public void Push(int node)
    {
        int i = _count++;
        _heap[i] = node;
        _pos[node] = i;
        Up(i);
    }

    /// Moves a node already in the heap up after its key went down.
    public void Decreased(int node) => Up(_pos[node]);

    public int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_count];
        if (_count > 0)
        {
            _heap[0] = last;
            _pos[last] = 0;
            Down(0);
        }
        return top;
    }

    void Up(int i)
    {
        var heap = _heap; var key = _key; var pos = _pos;
        int node = heap[i];
        float f = key[node];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pn = heap[p];
            if (key[pn] <= f) break;
            heap[i] = pn; pos[pn] = i;
            i = p;
        }
        heap[i] = node; pos[node] = i;
    }

    void Down(int i)
    {
        var heap = _heap; var key = _key; var pos = _pos;
        int node = heap[i];
        float f = key[node];
        int n = _count;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int r = l + 1;
            int m = l;
            float fm = key[heap[l]];
            if (r < n) { float fr = key[heap[r]]; if (fr < fm) { m = r; fm = fr; } }
            if (fm >= f) break;
            heap[i] = heap[m]; pos[heap[i]] = i;
            i = m;
        }
        heap[i] = node; pos[node] = i;
    }
}
