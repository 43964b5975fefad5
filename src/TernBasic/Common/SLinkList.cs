namespace TernBasic.Common;

/// <summary>
/// A doubly linked list that lives in the store: one key per element value and one per link, so an
/// insertion, removal or move writes only the keys it touches. Layout under the list key K:
/// "K_Origin" (first element's key), "K_MaxId" (next element number), elements "K_0", "K_1", ...
/// each with "E_n" / "E_p" links. Main thread only.
/// </summary>
public class SLinkList<T> : SBase where T : SBase, new()
{
    public const string OriginKeyFormat = "{0}_Origin";
    public const string MaxIdKeyFormat = "{0}_MaxId";
    public const string ElementKeyFormat = "{0}_{1}";

    private Node<T>? __first;
    private Node<T>? last;

    public string originkey = "";
    public string? m_origin;
    public int maxid;
    public string MaxIDKey = "";

    public int Count { get; private set; }

    private Node<T>? first
    {
        get => __first;
        set
        {
            if (ReferenceEquals(__first, value)) return;
            __first = value;
            if (value is null)
            {
                m_origin = null;
                sb.Delete(originkey);
            }
            else
            {
                m_origin = value.Key;
                sb.SetSrting(originkey, m_origin);
            }
        }
    }

    /// <summary>Loads the chain from the origin key, following the next links.</summary>
    public override void Read()
    {
        __first = null;
        last = null;
        Count = 0;
        originkey = string.Format(OriginKeyFormat, key);
        m_origin = sb.GetSrting(originkey, null);
        MaxIDKey = string.Format(MaxIdKeyFormat, key);
        maxid = sb.GetInt(MaxIDKey, 0);
        if (string.IsNullOrEmpty(m_origin)) return;

        string? next = m_origin;
        Node<T>? prev = null;
        while (!string.IsNullOrEmpty(next))
        {
            var data = new T();
            data.Init(sb, next);
            var node = new Node<T>(sb, data);
            if (prev is null)
            {
                first = node;
            }
            else
            {
                node.InitPrevious(prev);
                prev.InitNext(node);
            }
            Count++;
            prev = node;
            next = sb.GetSrting(string.Format(Node<T>.NextKeyFormat, next), null);
        }
        last = prev;
    }

    /// <summary>Everything is written as it changes.</summary>
    public override void Write() { }

    private int MaxID()
    {
        int id = maxid;
        maxid++;
        sb.SetInt(MaxIDKey, maxid);
        return id;
    }

    private T CeartNew()
    {
        var d = new T();
        d.Init(sb, string.Format(ElementKeyFormat, key, MaxID()));
        return d;
    }

    private Node<T>? FindNode(T d)
    {
        for (var n = first; n is not null; n = n._Next)
        {
            if (string.Equals(n.Key, d.Key, StringComparison.Ordinal)) return n;
        }
        return null;
    }

    private Node<T>? GetNode(int index)
    {
        if (index < 0 || index >= Count) return null;
        var n = first;
        for (int i = 0; i < index && n is not null; i++) n = n._Next;
        return n;
    }

    /// <summary>Appends a new element and returns its item for the caller to fill.</summary>
    public T AddLast()
    {
        var d = CeartNew();
        var node = new Node<T>(sb, d);
        if (last is not null)
        {
            var old = last;
            old.Next = node;
            node.Previous = old;
        }
        else
        {
            first = node;
        }
        last = node;
        Count++;
        return d;
    }

    /// <summary>Puts a new element in front and returns its item.</summary>
    public T AddFirst()
    {
        var d = CeartNew();
        var node = new Node<T>(sb, d);
        var old = first;
        if (old is not null)
        {
            old.Previous = node;
            node.Next = old;
            first = node;
        }
        else
        {
            first = node;
            last = node;
        }
        Count++;
        return d;
    }

    /// <summary>Unlinks the element with <paramref name="d"/>'s key and deletes its keys; nothing when absent.</summary>
    public void Remove(T d)
    {
        var node = FindNode(d);
        if (node is null) return;
        var prev = node._Previous;
        var next = node._Next;
        if (prev is not null) prev.Next = next;
        if (next is not null) next.Previous = prev;
        if (ReferenceEquals(node, first)) first = next;
        if (ReferenceEquals(node, last)) last = prev;
        Count--;
        node.Delete();
    }

    public List<T> ToList()
    {
        var list = new List<T>(Count);
        for (var n = first; n is not null; n = n._Next) list.Add(n.Data);
        return list;
    }

    /// <summary>The first item from the front that matches, or null.</summary>
    public T? Find(Predicate<T> match)
    {
        for (var n = first; n is not null; n = n._Next)
        {
            if (match(n.Data)) return n.Data;
        }
        return null;
    }

    /// <summary>Calls <paramref name="action"/> from the front until it returns false.</summary>
    public void ForEach(Func<T, bool> action)
    {
        for (var n = first; n is not null; n = n._Next)
        {
            if (!action(n.Data)) return;
        }
    }

    /// <summary>Moves <paramref name="d"/> to just before the element that stood at <paramref name="index"/>.</summary>
    public void MoveTo(T d, int index)
    {
        if (index >= Count) return;
        var node = FindNode(d);
        if (node is null) return;
        var target = GetNode(index);
        if (target is null || ReferenceEquals(target, node)) return;

        Unlink(node);
        var before = target._Previous;
        node.Previous = before;
        node.Next = target;
        if (before is not null) before.Next = node;
        target.Previous = node;
        if (ReferenceEquals(target, first)) first = node;
    }

    /// <summary>The two elements exchange places; nothing unless both are in the list and differ.</summary>
    public void Switch(T d1, T d2)
    {
        var a = FindNode(d1);
        var b = FindNode(d2);
        if (a is null || b is null || ReferenceEquals(a, b)) return;
        if (ReferenceEquals(b._Next, a)) (a, b) = (b, a);

        var oldFirst = first;
        var oldLast = last;
        var ap = a._Previous;
        var an = a._Next;
        var bp = b._Previous;
        var bn = b._Next;

        if (ReferenceEquals(an, b))
        {
            // Neighbours: ap a b bn becomes ap b a bn.
            b.Previous = ap;
            b.Next = a;
            a.Previous = b;
            a.Next = bn;
            if (ap is not null) ap.Next = b;
            if (bn is not null) bn.Previous = a;
        }
        else
        {
            a.Previous = bp;
            a.Next = bn;
            b.Previous = ap;
            b.Next = an;
            if (ap is not null) ap.Next = b;
            if (an is not null) an.Previous = b;
            if (bp is not null) bp.Next = a;
            if (bn is not null) bn.Previous = a;
        }

        if (ReferenceEquals(oldFirst, a)) first = b;
        else if (ReferenceEquals(oldFirst, b)) first = a;
        if (ReferenceEquals(oldLast, a)) last = b;
        else if (ReferenceEquals(oldLast, b)) last = a;
    }

    /// <summary>
    /// Deletes every element and the list's own keys. The in-memory counter keeps counting, so numbers
    /// handed out later in this run do not repeat.
    /// </summary>
    public override void Delete()
    {
        for (var n = first; n is not null; n = n._Next) n.Delete();
        first = null;
        last = null;
        Count = 0;
        sb.Delete(MaxIDKey);
    }

    private void Unlink(Node<T> node)
    {
        var prev = node._Previous;
        var next = node._Next;
        if (prev is not null) prev.Next = next;
        if (next is not null) next.Previous = prev;
        if (ReferenceEquals(node, first)) first = next;
        if (ReferenceEquals(node, last)) last = prev;
    }
}
