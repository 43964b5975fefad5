namespace Tumbleweave;

/// <summary>Marks the wire library assembly.</summary>
internal static class AssemblyMarker
{
}
