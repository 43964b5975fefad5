using Dashway.Host;

namespace TernBasic.AD;

/// <summary>Runs actions after a number of updates or seconds of game time. Main thread; its owner runs <see cref="OnUpdata"/> once per frame.</summary>
public sealed class DalayDo
{
    public sealed class DoItem
    {
        /// <summary>0: wait updates; 1: wait seconds.</summary>
        public int type;
        public Action? OnDo;
        /// <summary>Game time after which a seconds item is due.</summary>
        public float float0;
        /// <summary>Updates counted so far.</summary>
        public int int0;
        /// <summary>Updates to wait.</summary>
        public int int1;
    }

    public readonly List<DoItem> items = new();

    private readonly Clock clock;

    /// <summary>A list that waits on <paramref name="clock"/>'s game time (its unit's host's clock).</summary>
    public DalayDo(Clock clock) => this.clock = clock;

    /// <summary>Runs <paramref name="a"/> on the <paramref name="f"/>-th update from now (1 or less: the next update).</summary>
    public void DoFrame(int f, Action a) => items.Add(new DoItem { type = 0, OnDo = a, int1 = f });

    /// <summary>Runs <paramref name="a"/> on the first update at which game time is more than <paramref name="s"/> seconds later than now.</summary>
    public void DoSecond(float s, Action a) => items.Add(new DoItem { type = 1, OnDo = a, float0 = GameTime + s });

    /// <summary>Runs and removes the due items; items added meanwhile are considered in the same walk.</summary>
    public void OnUpdata()
    {
        int i = 0;
        while (i < items.Count)
        {
            var item = items[i];
            bool due;
            if (item.type == 0)
            {
                item.int0++;
                due = item.int0 >= item.int1;
            }
            else
            {
                due = GameTime > item.float0;
            }
            if (!due)
            {
                i++;
                continue;
            }
            // Removed before it runs, so an action that adds items finds the list in order.
            items.RemoveAt(i);
            item.OnDo?.Invoke();
        }
    }

    private float GameTime => clock.Time;
}
