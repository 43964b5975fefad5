namespace Dashway.App.Scripting;

/// <summary>What one line of an input script does.</summary>
public enum ScriptOp
{
    /// <summary>"wait N": the next step runs N frames later.</summary>
    Wait,
    /// <summary>"tap X Y": a one-frame touch at a point of the 1080×1920 reference screen.</summary>
    Tap,
    /// <summary>"tapbtn NAME": a one-frame touch on the centre of the shown button of that name.</summary>
    TapButton,
    /// <summary>"press [X Y]": the touch goes down and stays down.</summary>
    Press,
    /// <summary>"release": the touch comes up.</summary>
    Release,
    /// <summary>"hold N [X Y]": the touch down for N frames, then up.</summary>
    Hold,
    /// <summary>"waitevent NAME[|NAME...] [N]": waits until one of the bus events is posted (at most N frames).</summary>
    WaitEvent,
    /// <summary>"screenshot PATH": saves this frame as a PNG (windowed only).</summary>
    Screenshot,
    /// <summary>"type TEXT": types the text into the focused field, as the keyboard would.</summary>
    Type,
    /// <summary>"quit": closes the app.</summary>
    Quit,
}
