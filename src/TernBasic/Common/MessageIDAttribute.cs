namespace TernBasic.Common;

/// <summary>
/// Gives a message class its data-service ID. Only the annotation on the message's own class
/// counts: a class deriving from an annotated message has no ID of its own until it is annotated.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class MessageIDAttribute : Attribute
{
    public MessageIDAttribute(uint main, uint sub)
    {
        this.main = main;
        this.sub = sub;
    }

    public readonly uint main;
    public readonly uint sub;

    /// <summary>The key that travels: main × <see cref="NetMgr.MAINNUM"/> + sub.</summary>
    public uint Key => NetMgr.GetKey(main, sub);
}
