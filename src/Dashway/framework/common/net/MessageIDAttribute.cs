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

#pragma warning disable IDE1006 // the wire protocol's own names
    public readonly uint main;
    public readonly uint sub;
#pragma warning restore IDE1006

    /// <summary>The key that travels: main × <see cref="NetMgr.MAINNUM"/> + sub.</summary>
    public uint Key => NetMgr.GetKey(main, sub);
}
