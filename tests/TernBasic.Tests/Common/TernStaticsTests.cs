using Dashway.Testing;
using TernBasic.AD;
using TernBasic.Common;
using TernBasic.UI;

namespace TernBasic.Tests.Common;

/// <summary>
/// Every mutable static of the framework is put back by <see cref="TernStatics.ResetAll"/>: after the
/// framework's singletons and tickers have run and every static scalar and empty reference is written
/// over, a reset leaves each field as the first reset left it. A new static the reset misses fails here by name.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class TernStaticsTests
{
    [Fact]
    public void ResetAllPutsBackEveryMutableStatic()
    {
        TernStatics.ResetAll();
        var fields = StaticFields.Mutable(typeof(TernStatics).Assembly, typeof(KeptAcrossResetsAttribute), withoutTypeTable: true).ToList();
        Assert.Contains(fields, f => f.Name == "m_instance" && f.DeclaringType == typeof(CDMgr));
        Assert.DoesNotContain(fields, f => f.DeclaringType == typeof(DeskADUnit));
        var fresh = fields.ToDictionary(f => f, StaticFields.Snapshot);

        using (var t = new TestHost())
        {
            CDMgr.SetCD("a", 1f);
            _ = MonoSingletion<HUDMgr>.Instance;
            _ = TernSDK.Ins;
            _ = MSynchronizationContext.Instance;
            _ = new TernBasic.Common.Timer("t", t.Host.Time);
            LogicBlockMgr.Parameter = 3;
            _ = CommonTool.GetMachineID(t.Host);
            t.Driver.RunFrames(5);
            foreach (var f in fields) StaticFields.Dirty(f);
        }

        TernStatics.ResetAll();
        var left = fields.Where(f => !Equals(fresh[f], StaticFields.Snapshot(f))).Select(f => $"{f.DeclaringType}.{f.Name}").ToList();
        Assert.True(left.Count == 0, "TernStatics.ResetAll leaves these as the last game had them (reset them, or mark a deliberate setting [KeptAcrossResets]): " + string.Join(", ", left));
    }
}
