/*
 * Pins down two layers: a generic machine that holds states by id and runs their callbacks, and
 * the static block manager that switches named blocks and carries a parameter to the next one.
 * Step writes each callback into a shared list, so one comparison checks both which callbacks ran
 * and in what order. SlowBlock holds its clearing flag up for a set number of updates, which shows
 * how long a left block goes on being driven. The manager's state is static, so its test clears it
 * before use and again in a finally block.
 */
using Dashway.Host;
using TernBasic.Common;

namespace TernBasic.Tests.Common;

[Collection(FrameworkCollection.Name)]
public sealed class KeyedStateMachineTests
{
    private sealed class Step : StateBase<int>
    {
        private readonly List<string> _log;

        public Step(int id, List<string> log) : base(id) => _log = log;

        public override void OnEnter() => _log.Add("enter" + Id);
        public override void OnUpdate() => _log.Add("update" + Id);
        public override void OnEnd() => _log.Add("end" + Id);
    }

    /// <summary>A block whose cache takes some updates to clear.</summary>
    private sealed class SlowBlock : LogicBlockBase
    {
        public int Updates;
        public int ClearFrames;
        public object? EnteredWith;

        public SlowBlock(string name) : base(name) { }

        /// <summary>
        /// Reads the parameter during entry, because it is already null when Goto returns.
        /// </summary>
        public override void OnEnter() => EnteredWith = LogicBlockMgr.Parameter;

        public override void OnUpdate()
        {
            Updates++;
            base.OnUpdate();
            // The countdown runs only while clearing is set, since the && skips the decrement
            // otherwise. Updates made while the block is current therefore don't use up
            // ClearFrames.
            if (clearing && --ClearFrames <= 0) clearing = false;
        }

        public override void OnEnd()
        {
            base.OnEnd();
            // Assigned after the base call so that this value is the one that stands when the
            // manager next looks.
            clearing = ClearFrames > 0;
        }
    }

    [Fact]
    public void GoStateRunsEndThenEnterAndIgnoresTheCurrentOrMissingId()
    {
        using var t = new TestHost();
        LogHelper.Init();
        var log = new List<string>();
        var m = new StateMachine<int>();
        m.AddState(new Step(1, log));
        m.AddState(new Step(2, log));
        // A second state with id 1 is refused: it gets no Machine, an error is logged and the
        // first state stays registered.
        var duplicate = new Step(1, log);
        m.AddState(duplicate);
        Assert.Null(duplicate.Machine);
        Assert.True(t.Logged(LogLevel.Error, "[sys]StateMachine Contains State:1"));

        m.GoState(1);
        // Going to the current id runs neither OnEnd nor OnEnter, so the log holds a single enter1
        // before update1.
        m.GoState(1);
        m.OnUpdate();
        // An unknown id is reported before anything is left: state 1 stays current and no end1 is
        // logged.
        m.GoState(3);
        Assert.True(t.Logged(LogLevel.Error, "[tern]StateMachine no state:3"));
        Assert.Equal(1, m.StateId);
        m.GoState(2);
        Assert.Equal(new[] { "enter1", "update1", "end1", "enter2" }, log);

        // Removing the current state empties the machine without calling OnEnd, hence no end2 in
        // the final list. The update that follows has nothing to run.
        m.RemoveState(2);
        Assert.Null(m.CurState);
        Assert.Equal(0, m.StateId);
        m.OnUpdate();
        m.GoState(1);
        // After the reset, id 1 no longer counts as current, so the next GoState enters it again.
        // No end1 is logged between the two enter1 entries.
        m.ResetState();
        m.GoState(1);
        Assert.Equal(new[] { "enter1", "update1", "end1", "enter2", "enter1", "enter1" }, log);
    }

    [Fact]
    public void LeftBlockKeepsUpdatingUntilItsCacheIsCleared()
    {
        using var t = new TestHost();
        LogicBlockMgr.machine.Clear();
        LogicBlockMgr.LastCloseBlock = null;
        try
        {
            t.Host.Assets.Register("pic", new TextAsset("pic", new byte[] { 1 }));
            var hall = new SlowBlock("hall") { cc = new CacheCenter(), ClearFrames = 2 };
            hall.cc.AddReadyCache(new CacheAsset("p", "pic", t.Host.Assets));
            var play = new SlowBlock("play");
            LogicBlockMgr.AddState(hall);
            LogicBlockMgr.AddState(play);

            LogicBlockMgr.Parameter = "from menu";
            Assert.Same(hall, LogicBlockMgr.Goto("hall"));
            Assert.Equal("from menu", hall.EnteredWith);
            Assert.Null(LogicBlockMgr.Parameter);
            hall.cc.StartDown();
            LogicBlockMgr.OnUpdate();
            Assert.NotNull(hall.GetRes<TextAsset>("p"));
            Assert.Null(hall.GetRes<TextAsset>("missing"));
            Assert.Null(play.GetRes<TextAsset>("p"));

            LogicBlockMgr.Parameter = 5;
            Assert.Same(hall, LogicBlockMgr.Goto("hall"));
            Assert.Equal(5, LogicBlockMgr.Parameter); // unchanged when already there
            Assert.Same(play, LogicBlockMgr.Goto("play"));
            Assert.Equal(5, play.EnteredWith);
            Assert.Same(hall, LogicBlockMgr.LastCloseBlock);
            Assert.False(hall.HaveCache);

            // Leaving hall set clearing with ClearFrames at 2. The first update lowers it to 1,
            // the second to 0 and drops the flag, so hall gets 2 of the 4 updates while play gets
            // all 4.
            int before = hall.Updates;
            for (int i = 0; i < 4; i++) LogicBlockMgr.OnUpdate();
            Assert.Equal(before + 2, hall.Updates);
            Assert.Null(LogicBlockMgr.LastCloseBlock);
            Assert.Equal(4, play.Updates);
        }
        finally
        {
            LogicBlockMgr.machine.Clear();
            LogicBlockMgr.LastCloseBlock = null;
            LogicBlockMgr.Parameter = null;
        }
    }
}
