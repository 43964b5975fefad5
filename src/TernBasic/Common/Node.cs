namespace TernBasic.Common;

/// <summary>
/// One element of a <see cref="SLinkList{T}"/>: its stored item and its links. Setting a link
/// writes it to the store at once ("E_n", "E_p" with E the element's key).
/// </summary>
public sealed class Node<T> where T : SBase
{
    public const string NextKeyFormat = "{0}_n";
    public const string PreviousKeyFormat = "{0}_p";

    public StorageBase sb;
    public Node<T>? _Next;
    public Node<T>? _Previous;

    public Node(StorageBase storage, T data)
    {
        sb = storage;
        Data = data;
    }

    public T Data { get; }

    public string Key => Data.Key!;

    public Node<T>? Next
    {
        get => _Next;
        set
        {
            if (ReferenceEquals(_Next, value)) return;
            _Next = value;
            string k = string.Format(NextKeyFormat, Key);
            if (value is null) sb.Delete(k);
            else sb.SetSrting(k, value.Key);
        }
    }

    public Node<T>? Previous
    {
        get => _Previous;
        set
        {
            if (ReferenceEquals(_Previous, value)) return;
            _Previous = value;
            string k = string.Format(PreviousKeyFormat, Key);
            if (value is null) sb.Delete(k);
            else sb.SetSrting(k, value.Key);
        }
    }

    /// <summary>Sets the link in memory only (while loading).</summary>
    public void InitNext(Node<T>? n) => _Next = n;

    public void InitPrevious(Node<T>? n) => _Previous = n;

    /// <summary>Removes the element's stored value and both link keys.</summary>
    public void Delete()
    {
        Data.Delete();
        sb.Delete(string.Format(NextKeyFormat, Key));
        sb.Delete(string.Format(PreviousKeyFormat, Key));
    }
}
