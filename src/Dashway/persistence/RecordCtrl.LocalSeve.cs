using Tumbleweave;
using Tumbleweave.Serialization;
using static Tumbleweave.Serialization.NrbfMember;

public static partial class RecordCtrl
{
    /// <summary>The content of a <c>MyMax</c> or <c>Target</c> record file.</summary>
    [Serializable]
    public struct LocalSeve
    {
        /// <summary>Index of the car that drove the run.</summary>
        public byte carId;

        /// <summary>The run's frames in recording order; null in the empty value.</summary>
        public AFrameDate[]? af;
    }

    /// <summary>
    /// The library name record files carry for <see cref="LocalSeve"/>. Only the game reads these
    /// files, so it is fixed here and must never change, whatever the assembly's own version is.
    /// </summary>
    public const string LocalSeveLibrary = "Dashway, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static NrbfClass<LocalSeve> LocalSeveClass { get; } = new(
        LocalSeveLibrary, "RecordCtrl+LocalSeve",
        [Of("carId", NrbfPrimitive.Byte), ArrayOf("af", WireFormat.AFrameDate)],
        static (v, w) =>
        {
            w.Byte(v.carId);
            w.Array(WireFormat.AFrameDate, v.af);
        },
        static r => new LocalSeve { carId = r.Byte("carId"), af = r.Array("af", WireFormat.AFrameDate) });
}
