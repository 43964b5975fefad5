namespace Dashway.Core;

/// <summary>A queue of at most <see cref="count"/> recent scores, loaded by <see cref="greate"/> and stored by <see cref="seve"/>.</summary>
public sealed class GradeQueue
{
    public readonly int count;
    public readonly Func<Queue<int>>? greate;
    public readonly Action<Queue<int>>? seve;
    private readonly Queue<int> queue;

    public GradeQueue(int length, Func<Queue<int>>? greate, Action<Queue<int>>? seve)
    {
        count = length;
        this.greate = greate;
        this.seve = seve;
        queue = greate?.Invoke() ?? new Queue<int>();
    }

    /// <summary>The scores, oldest first.</summary>
    public IReadOnlyCollection<int> Items => queue;

    /// <summary>Appends a score, dropping the oldest when full, then stores the queue.</summary>
    public void Add(int grade)
    {
        if (queue.Count >= count && queue.Count > 0) queue.Dequeue();
        queue.Enqueue(grade);
        seve?.Invoke(queue);
    }

    public int GetSum()
    {
        int sum = 0;
        foreach (var g in queue) sum += g;
        return sum;
    }
}
