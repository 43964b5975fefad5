/*
 * Drives the event-based state machine through a headless host, one frame or a span of time at a
 * time. Transitions are conditions over named parameters, and the machine evaluates them on its
 * ticks, so changing a parameter takes effect only when the next tick runs. Handlers write to a
 * list to show the order of exit, enter and update. The last test checks the warnings the
 * parameter manager logs.
 */
using Dashway.Host;
using TernBasic.FSM;

namespace TernBasic.Tests.FSM;

[Collection(FrameworkCollection.Name)]
public sealed class EventStateMachineTests
{
    [Fact]
    public void TransitionOnABoolParameterFollowsTheTickOrder()
    {
        using var t = new TestHost();
        var p = ParameterManager.For(t.Host);
        p.boolParameter.Clear();
        p.AddBool("go", false);

        var log = new List<string>();
        var m = new StateMachine("m", t.Host);
        var a = new State("A");
        var b = new State("B");
        m.AddState(a);
        m.AddState(b);
        // GetBool returns null for an unknown name, so the comparison with true also turns a
        // missing parameter into no transition.
        a.AddTransition(new Transition(a, b, () => p.GetBool("go") == true));
        m.OnStateEnter += s => log.Add("m enter " + (s?.StateName ?? "-"));
        a.OnStateEnter += s => log.Add("A enter " + (s?.StateName ?? "-"));
        a.OnStateExit += s => log.Add("A exit " + s?.StateName);
        a.OnStateUpdate += () => log.Add("A update");
        b.OnStateEnter += s => log.Add("B enter " + s?.StateName);
        b.OnStateUpdate += () => log.Add("B update");

        // A was added first and becomes the current state. The machine's enter event comes before
        // the state's own, and both receive null because there is no previous state.
        m.MachineStart();
        Assert.Same(a, m.CurrentState);
        Assert.Equal(new[] { "m enter -", "A enter -" }, log);

        t.Driver.RunFrame();
        Assert.Equal("A update", log[^1]);

        log.Clear();
        p.SetBool("go", true);
        t.Driver.RunFrame();
        // The tick that switches still runs the handlers it started with.
        Assert.Equal(new[] { "A exit B", "B enter A", "A update" }, log);
        Assert.Same(b, m.CurrentState);

        log.Clear();
        t.Driver.RunFrame();
        Assert.Equal(new[] { "B update" }, log);

        // B is current, so its removal is refused and it keeps its Parent. A is not current, so it
        // is detached and can no longer be found by name.
        m.RemoveState(b);
        Assert.Same(m, b.Parent);
        m.RemoveState(a);
        Assert.Null(a.Parent);
        Assert.Null(m.FindStateWithName("A"));
        Assert.True(t.Logged(LogLevel.Warning, "未找到A名称的状态"));
        Assert.Same(b, m.FindStateWithName("B"));
    }

    [Fact]
    public void AnyStateTransitionAndTimedTicks()
    {
        using var t = new TestHost();
        var p = ParameterManager.For(t.Host);
        p.intParameter.Clear();
        p.AddInt("hp", 3);
        var m = new StateMachine("m", t.Host);
        var alive = new State("alive");
        var dead = new State("dead");
        m.AddState(alive);
        m.AddState(dead);
        var toDead = new Transition(alive, dead, () => p.GetInt("hp") <= 0);
        // Tried from whichever state is current, without being added to that state. The same
        // transition is added twice to show that a repeat does no harm.
        m.AddAnyStateTransition(toDead);
        m.AddAnyStateTransition(toDead);
        int ticks = 0;
        alive.OnStateUpdate += () => ticks++;

        m.MachineStart();
        var ticker = StateUpdate.Instance!;
        Assert.Equal("StateUpdate", ticker.Object.Name);
        // The new interval starts after the wait in progress, which ends with the next frame. That
        // gives one tick, and the following second at 0.5 adds one or two, hence the range of 2 to
        // 3.
        ticker.stateDeltaTime = 0.5f;
        t.Driver.RunFrame(); // the wait in progress is one frame
        t.Driver.RunSeconds(1f);
        Assert.InRange(ticks, 2, 3);

        p.SetInt("hp", 0);
        // Slightly longer than one interval, so at least one tick sees hp at 0 and switches.
        t.Driver.RunSeconds(0.6f);
        Assert.Same(dead, m.CurrentState);
    }

    [Fact]
    public void ParameterWarnings()
    {
        using var t = new TestHost();
        var p = ParameterManager.For(t.Host);
        p.intParameter.Clear();
        p.boolParameter.Clear();
        p.AddInt("n", 1);
        // A repeated name is refused and the first value, 1, stays.
        p.AddInt("n", 2);
        Assert.Equal(1, p.GetInt("n"));
        Assert.Null(p.GetBool("flag"));
        // Setting an unknown parameter only warns; it does not create one.
        p.SetBool("flag", true);
        p.RemoveInt("");
        p.RemoveInt("x");
        p.RemoveInt("n");
        Assert.Null(p.GetInt("n"));
        // One warning for each failing call, in call order. The successful GetInt and RemoveInt of
        // n add none.
        Assert.Equal(new[]
        {
            "已包含名称为n的int参数,无法添加",
            "没有名称为flag的bool参数,返回null",
            "没有名称为flag的bool参数,请先添加",
            "参数名称不能为空",
            "没有名称为x的int参数,无法移除",
            "没有名称为n的int参数,返回null",
        }, t.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Line));
    }
}
