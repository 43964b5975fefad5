namespace TernBasic.Common;

/// <summary>Marks the logging library assembly.</summary>
internal static class AssemblyMarker
{
}
