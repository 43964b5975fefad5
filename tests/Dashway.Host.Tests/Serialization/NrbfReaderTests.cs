/*
 * Checks that NrbfReader returns what was written and answers bad input with NrbfReadException
 * alone. Valid payloads come from NrbfWriter and ClassicSerializer, and the bad ones are cut,
 * altered, mismatched or built by HostilePayloads. A shape from ProbeShapes tells the reader which
 * class, library and members to expect, and several tests pair a sound payload with the wrong
 * shape.
 */
using Probe;
using Tumbleweave.Serialization;

namespace Dashway.Host.Tests.Serialization;

public class NrbfReaderTests
{
    /// <summary>
    /// Covers the awkward values: text outside ASCII, a long beyond the Int32 range, a null between
    /// items and both ends of Int16.
    /// </summary>
    private static readonly Holder Sample = new()
    {
        A = "pkg",
        B = "机器",
        K = 3,
        N = 42,
        L = -9999999999,
        Items = [new Frame { X = 1, Y = -2, R = 3 }, null, new Frame { X = short.MinValue, Y = short.MaxValue, R = 0 }],
    };

    [Fact]
    public void RoundTripKeepsEveryMember()
    {
        var back = NrbfReader.Deserialize(NrbfWriter.Serialize(ProbeShapes.Holder, Sample), ProbeShapes.Holder);
        Assert.Equal((Sample.A, Sample.B, Sample.K, Sample.N, Sample.L), (back.A, back.B, back.K, back.N, back.L));
        Assert.Equal(3, back.Items!.Length);
        Assert.Null(back.Items[1]);
        Assert.Equal((short.MinValue, short.MaxValue), (back.Items[2]!.X, back.Items[2]!.Y));
    }

    [Fact]
    public void ReadsWhatTheClassicSerializerWrote()
    {
        var frames = new[] { new Frame { X = 5, Y = 6, R = 7 }, new Frame { X = -5 } };
        var back = NrbfReader.DeserializeArray(ClassicSerializer.Bytes(frames), ProbeShapes.Frame)!;
        // The second frame sets only X, so Y and R must come back as 0.
        Assert.Equal([(5, 6, 7), (-5, 0, 0)], back.Select(f => ((int)f.X, (int)f.Y, (int)f.R)));
    }

    [Fact]
    public void EveryTruncationIsRefusedCleanly()
    {
        var bytes = NrbfWriter.Serialize(ProbeShapes.Holder, Sample);
        // The cut stops one byte short of the full length, because the whole payload is valid and
        // would not throw.
        for (int cut = 0; cut < bytes.Length; cut++)
        {
            Assert.Throws<NrbfReadException>(() => NrbfReader.Deserialize(bytes.AsSpan(0, cut), ProbeShapes.Holder));
        }
    }

    [Fact]
    public void CorruptedBytesNeverEscapeAsAnotherFailure()
    {
        var bytes = NrbfWriter.Serialize(ProbeShapes.Holder, Sample);
        // The fixed seed makes a failing run repeat with the same bytes.
        var rng = new Random(1234);
        for (int n = 0; n < 3000; n++)
        {
            var copy = (byte[])bytes.Clone();
            // Changes one to three bytes, as the upper bound of Next is exclusive. A change may
            // hit plain data or write the value already there, so a successful read is accepted
            // below; an exception of another type fails the test.
            for (int k = rng.Next(1, 4); k > 0; k--) copy[rng.Next(copy.Length)] = (byte)rng.Next(256);
            try
            {
                NrbfReader.Deserialize(copy, ProbeShapes.Holder);
            }
            catch (NrbfReadException)
            {
            }
        }
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below; a name without a case throws
    /// ArgumentException there and fails.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        "empty", "garbage", "no header", "wrong root class", "wrong library", "array for class", "member type", "null item",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void MismatchedPayloadsAreRefused(string name)
    {
        // Matches ProbeShapes.Frame in class name and members and differs in the library, so only
        // the library check can refuse it.
        var otherLibrary = new NrbfClass<Frame>("Other, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null", "Probe.Frame",
            [.. ProbeShapes.Frame.Members], static (v, w) => { }, static r => new Frame());
        var frame = NrbfWriter.Serialize(ProbeShapes.Frame, new Frame { X = 1 });
        // The reads are wrapped in lambdas so that they run inside Assert.Throws. For "null item"
        // the array itself is well formed; it is refused because allowNullItems is not passed.
        Action read = name switch
        {
            "empty" => () => NrbfReader.Deserialize([], ProbeShapes.Frame),
            "garbage" => () => NrbfReader.Deserialize([0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 0x42, 0x42, 0x42], ProbeShapes.Frame),
            "no header" => () => NrbfReader.Deserialize("hello, world"u8, ProbeShapes.Frame),
            "wrong root class" => () => NrbfReader.Deserialize(frame, ProbeShapes.Holder),
            "wrong library" => () => NrbfReader.Deserialize(frame, otherLibrary),
            "array for class" => () => NrbfReader.Deserialize(NrbfWriter.SerializeArray(ProbeShapes.Frame, [new Frame()]), ProbeShapes.Frame),
            "member type" => () => NrbfReader.Deserialize(HostilePayloads.FrameWithInt32Members(), ProbeShapes.Frame),
            "null item" => () => NrbfReader.DeserializeArray(NrbfWriter.SerializeArray<Frame>(ProbeShapes.Frame, [new Frame(), null]), ProbeShapes.Frame),
            _ => throw new ArgumentException(name),
        };
        var e = Assert.Throws<NrbfReadException>(read);
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(2_000_000)]
    public void HugeDeclaredArraysAreRefusedWithoutAllocating(int length)
    {
        // The counter covers this thread only, so tests running in parallel don't disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Nulls are allowed here, so the refusal can't come from the null items and has to come
        // from the length.
        Assert.Throws<NrbfReadException>(() => NrbfReader.DeserializeArray(HostilePayloads.HugeNullArray(length), ProbeShapes.Frame, allowNullItems: true));
        Assert.Throws<NrbfReadException>(() => NrbfReader.DeserializeArray(HostilePayloads.HugeDeclaredArray(length), ProbeShapes.Frame, allowNullItems: true));
        // An array of 2,000,000 references takes 16 MB with 8-byte references, so even the smaller
        // case would break this bound if it were allocated.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4_000_000, "a hostile length must not be allocated");
    }

    [Fact]
    public void DeepNestingIsRefusedWithoutExhaustingTheStack()
    {
        // Within the default size limit ~90 000 levels fit; the limit is raised to show depth alone does no harm.
        var options = new NrbfReadOptions { MaxPayloadBytes = 64 << 20 };
        // A level takes 45 bytes, so 300,000 levels make about 13.5 MB, well inside the raised
        // limit. Recursing once per level could overflow the stack, which .NET can't catch and
        // which would end the whole test run.
        var e = Assert.Throws<NrbfReadException>(() => NrbfReader.Deserialize(HostilePayloads.DeepNesting(300_000), ProbeShapes.Frame, options));
        // The message has to name the class found in the payload, which is not the expected
        // Probe.Frame.
        Assert.Contains("Probe.Node", e.Message);
    }

    [Fact]
    public void OversizedPayloadIsRefusedBeforeDecoding()
    {
        var options = new NrbfReadOptions { MaxPayloadBytes = 64 };
        // Twenty frames of three Int16 members hold 120 bytes of values alone, so this valid array
        // can't fit in 64 bytes and only its size can be the reason for refusal.
        var bytes = NrbfWriter.SerializeArray(ProbeShapes.Frame, Enumerable.Range(0, 20).Select(_ => new Frame()).ToArray());
        Assert.Throws<NrbfReadException>(() => NrbfReader.DeserializeArray(bytes, ProbeShapes.Frame, options));
    }
}
