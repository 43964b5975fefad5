/*
 * Supplies the object graph that the serializer tests write, together with its description for
 * NrbfWriter. Each NrbfClass in ProbeShapes joins a member list with a write and a read delegate,
 * and the write calls must come in the order and with the types of that list. Holder nests Frame
 * through its array member, so both shapes are needed to write one Holder.
 */
using Tumbleweave.Serialization;
using static Tumbleweave.Serialization.NrbfMember;

namespace Probe
{
    // Plain classes in a namespace of their own so that the classic serializer writes the same
    // class names as the descriptions below.
    [Serializable]
    public class Frame
    {
        public short X;
        public short Y;
        public short R;
    }

    [Serializable]
    public class Holder
    {
        public string? A;
        public string? B;
        public byte K;
        public int N;
        public long L;
        public Frame?[]? Items;
    }
}

namespace Dashway.Host.Tests.Serialization
{
    using Probe;

    internal static class ProbeShapes
    {
        public static readonly string Library = typeof(Frame).Assembly.FullName!;

        /// <summary>
        /// Static fields are initialised from top to bottom: Library must stay above this field,
        /// and this field above Holder, which passes it to ArrayOf and would otherwise receive
        /// null.
        /// </summary>
        public static readonly NrbfClass<Frame> Frame = new(
            Library, "Probe.Frame",
            [Of("X", NrbfPrimitive.Int16), Of("Y", NrbfPrimitive.Int16), Of("R", NrbfPrimitive.Int16)],
            static (v, w) =>
            {
                // These three calls repeat the member list above; adding or moving a member means
                // changing both.
                w.Int16(v.X);
                w.Int16(v.Y);
                w.Int16(v.R);
            },
            static r => new Frame { X = r.Int16("X"), Y = r.Int16("Y"), R = r.Int16("R") });

        public static readonly NrbfClass<Holder> Holder = new(
            Library, "Probe.Holder",
            [String("A"), String("B"), Of("K", NrbfPrimitive.Byte), Of("N", NrbfPrimitive.Int32), Of("L", NrbfPrimitive.Int64), ArrayOf("Items", Frame)],
            static (v, w) =>
            {
                w.String(v.A);
                w.String(v.B);
                w.Byte(v.K);
                w.Int32(v.N);
                w.Int64(v.L);
                w.Array(Frame, v.Items);
            },
            static r => new Holder
            {
                A = r.String("A"),
                B = r.String("B"),
                K = r.Byte("K"),
                N = r.Int32("N"),
                L = r.Int64("L"),
                Items = r.Array("Items", Frame, allowNullItems: true),
            });
    }
}
