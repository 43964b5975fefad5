using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Storage;
using Dashway.Screens.Hall;
using Dashway.Screens.Playing;
using TernBasic.UI;

namespace Dashway.Tests.Screens.Playing;

/// <summary>A booted game seen through its screens: taps on buttons by their screen rectangle, a record of flow events.</summary>
internal sealed class ScreenDriver : IDisposable
{
    public readonly TestGame Game;
    public readonly List<(string Event, GameMain.GameMode? Mode, int? Units, byte? Level)> Posts = new();

    public ScreenDriver(IKeyValueStore? store = null, bool dev = false, Action<GameHost>? beforeBoot = null)
    {
        Game = new TestGame(store, boot: false, hall: true);
        Game.Host.Options.Dev = dev;
        beforeBoot?.Invoke(Game.Host);
        // Boot as TestGame does, now that the options are set.
        Scene = GameBoot.Boot(Game.Host);
        Game.Driver.RunFrame();
        // The second frame starts what the first picture does not need: the analytics services, the AD center.
        Game.Driver.RunFrame();
        foreach (var key in new[] { EventKey.GAMESTAR, EventKey.REVIVE, EventKey.GAMEOVER })
        {
            EventManager.RegisterEvent(key, a => Posts.Add((key,
                a?.GetMessage("mode") as GameMain.GameMode?, a?.GetMessage("units") as int?, a?.GetMessage("level") as byte?)));
        }
    }

    public BootScene Scene { get; }
    public GameMain Main => Scene.GameMain;
    public GameHost Host => Game.Host;
    public UIMgr Mgr => Main.UIMgr;

    public UI_Hall? Hall => Mgr.GetUIByPath(UI_Hall.Path) as UI_Hall;
    public UI_Playing? Playing => Mgr.GetUIByPath(UI_Playing.Path) as UI_Playing;

    /// <summary>Taps the shown button <paramref name="name"/> (see <see cref="TestGame.TapButton"/>).</summary>
    public void Tap(string name) => Game.TapButton(name);

    public void Post(string key, string? payloadKey = null, object? value = null)
    {
        EventMessageArgs? args = null;
        if (payloadKey is not null)
        {
            args = new EventMessageArgs();
            args.AddOrReplaceMessage(payloadKey, value);
        }
        EventManager.PostEvent(key, args);
    }

    /// <summary>Sets unit 0's score values (the rest of the level setting stays as loaded).</summary>
    public void SetUnitScores(int basicScore, int winScore, int newScore, int basicGold, int rotateGold)
    {
        var unit = Main.LevelSetting.Units[0];
        (unit.BasicScore, unit.WinScore, unit.NewScore, unit.BasicGold, unit.RotateGold) = (basicScore, winScore, newScore, basicGold, rotateGold);
    }

    public void Run(float seconds) => Game.Driver.RunSeconds(seconds);

    public void Dispose() => Game.Dispose();
}
