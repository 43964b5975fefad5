using System.Globalization;
using Dashway.Host;
using TernBasic.UI;

namespace Dashway;

public partial class GameMain
{
    /// <summary>The UI manager; null only when the scene has no root canvas.</summary>
    public UIMgr UIMgr = null!;

    /// <summary>Registers the screens built in code, then creates the UI manager on the asset loader.</summary>
    private void CreateUIMgr()
    {
        ScreenTemplates.RegisterAll(Assets);
        try
        {
            UIMgr = new UIMgr(Assets);
        }
        catch (InvalidOperationException)
        {
            // Logged by the manager; the game runs on without screens.
            UIMgr = null!;
        }
    }

    /// <summary>The hall screen as a single instance, kept in <c>hall</c>.</summary>
    private void CreateHallScreen()
    {
        hall = UIMgr?.CreateUIByPath(string.Format(CultureInfo.InvariantCulture, UIPath, "Hall"), true);
    }
}
