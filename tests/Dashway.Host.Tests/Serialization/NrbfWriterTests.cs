/*
 * Checks that NrbfWriter gives the same bytes as ClassicSerializer for the same objects, with a
 * class or an array at the root, and that a write callback at odds with its member list is
 * refused. Build turns each name in Graphs into an object graph and throws on a name it does not
 * know, so the two lists have to change together. Bytes are compared as hex strings.
 */
using Probe;
using Tumbleweave.Serialization;

namespace Dashway.Host.Tests.Serialization;

public class NrbfWriterTests
{
    private static Frame F(short x, short y = 0, short r = 0) => new() { X = x, Y = y, R = r };

    public static TheoryData<string> Graphs => new()
    {
        "full", "shared string", "equal strings", "nulls", "empty items", "null runs", "shared frame", "many nulls",
    };

    private static Holder Build(string name)
    {
        // One string instance serves both A and B here, while "equal strings" makes its second
        // copy through a span to get a separate object with the same text. The pair tells
        // reference identity from equality.
        var shared = "same";
        var f = F(7, -8, 9);
        return name switch
        {
            "full" => new Holder { A = "pkg", B = "机器", K = 250, N = -5, L = 9999999999, Items = [F(1, 2, 3), F(-1, -2, -3), F(short.MaxValue, short.MinValue, 0)] },
            "shared string" => new Holder { A = shared, B = shared, Items = [F(1)] },
            "equal strings" => new Holder { A = "same", B = new string("same".AsSpan()), Items = [] },
            "nulls" => new Holder(),
            "empty items" => new Holder { A = "", B = "", Items = [] },
            "null runs" => new Holder { Items = [F(1), null, null, F(2), null, F(3), null, null, null] },
            "shared frame" => new Holder { A = "x", Items = [f, F(2), f, f] },
            "many nulls" => new Holder { Items = [.. Enumerable.Repeat<Frame?>(null, 300), F(1), .. Enumerable.Repeat<Frame?>(null, 255)] },
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void ClassRootMatchesTheClassicSerializerByteForByte(string name)
    {
        var graph = Build(name);
        Assert.Equal(Convert.ToHexString(ClassicSerializer.Bytes(graph)), Convert.ToHexString(NrbfWriter.Serialize(ProbeShapes.Holder, graph)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void ArrayRootMatchesTheClassicSerializerByteForByte(int count)
    {
        // For count 4 the last frame is (3, 6, -3); count 0 covers the empty array.
        var frames = Enumerable.Range(0, count).Select(i => F((short)i, (short)(i * 2), (short)-i)).ToArray();
        Assert.Equal(Convert.ToHexString(ClassicSerializer.Bytes(frames)), Convert.ToHexString(NrbfWriter.SerializeArray(ProbeShapes.Frame, frames)));
    }

    [Fact]
    public void WritingOutOfMemberOrderIsRefused()
    {
        // Two Int16 members are declared but the callback writes a single Int32, so both kind and
        // count disagree.
        var wrong = new NrbfClass<Frame>(
            ProbeShapes.Library, "Probe.Frame",
            [NrbfMember.Of("X", NrbfPrimitive.Int16), NrbfMember.Of("Y", NrbfPrimitive.Int16)],
            static (v, w) => w.Int32(v.X),
            static r => new Frame());
        Assert.Throws<InvalidOperationException>(() => NrbfWriter.Serialize(wrong, new Frame()));
    }
}
