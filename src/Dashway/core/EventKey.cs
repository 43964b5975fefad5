/*
 * Keys EventManager's handler table, which compares names ordinally, so poster and subscriber must
 * share a constant: a name with no handlers is posted without an error.
 */
namespace Dashway.Core;

/// <summary>The event names of the bus; each constant's value is its own name.</summary>
public static class EventKey
{
    public const string GAMESTAR = "GAMESTAR";
    public const string GAMEOVER = "GAMEOVER";
    public const string SUCCESS = "SUCCESS";
    public const string REVIVE = "REVIVE";
    public const string PLAYERISLOAD = "PLAYERISLOAD";
    public const string ROTATE = "ROTATE";
    public const string ROTATE_ADD = "ROTATE_ADD";
    public const string INITROTATE = "INITROTATE";
    /// <summary>
    /// The payload's "num" is a string for a "prop" tip but an int for "r", so a handler checks
    /// TipType before reading it; the wrong key throws InvalidCastException.
    /// </summary>
    public const string SHOW_TIP = "SHOW_TIP";
    public const string SPEED_UP = "SPEED_UP";
    /// <summary>
    /// Shares the payload name "Speed" with SPEED_UP, but holds a Vector2, not a float, so the two
    /// keys aren't interchangeable.
    /// </summary>
    public const string SPEED = "SPEED";
    public const string LIGHTSTAR = "LIGHTSTAR";
    public const string ADDTIME = "ADDTIME";
    public const string TEACHING = "TEACHING";
    public const string TEACHVIDEOOVER = "TEACHVIDEOOVER";
    public const string VIDEOADOVER = "VIDEOADOVER";
    public const string LOADOVER = "LOADOVER";
    /// <summary>
    /// Check Offline first: when true, rank and time are absent and Get would throw.
    /// </summary>
    public const string GRADEBACK = "GRADEBACK";
    public const string CHANGEINFO = "CHANGEINFO";
    public const string RESETGAME = "RESETGAME";
    public const string LOOKVIDEOBACK = "LOOKVIDEOBACK";
    public const string GHOSTISLOAD = "GHOSTISLOAD";
    public const string KEYADSOVER = "KEYADSOVER";
    public const string DRAWOVER = "DRAWOVER";
    public const string TASK = "TASK";
    public const string GOLDPS = "GOLDPS";
    public const string SEVECODEOVER = "SEVECODEOVER";
}
