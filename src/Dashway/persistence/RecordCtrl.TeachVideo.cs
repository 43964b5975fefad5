using System.Globalization;
using System.Numerics;
using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Platform;
using Dashway.Host.Time;
using Tumbleweave;

public static partial class RecordCtrl
{
    /// <summary>
    /// A waiting routine: reads the teaching recording of a level from <paramref name="host"/>'s app package and hands
    /// its frames to <paramref name="act"/> in a later frame. A failed read logs "170: " and a bad
    /// file (or a fault inside <paramref name="act"/>) logs "189: "; in both cases nothing else happens.
    /// Run it with <see cref="RoutineRunner.Start"/> on the main thread.
    /// </summary>
    public static IEnumerator<Wait?> LoadTeachVideo(GameHost host, int units, int level, Action<AFrameDate[]?> act)
    {
        var relative = string.Format(CultureInfo.InvariantCulture, TeachVideoFile, units, level);
        var request = host.Http.Get(host.Http.PackageUrl(relative));
        while (!request.IsDone) yield return null;

        if (request.IsError)
        {
            host.Log.Error("170: " + request.Error);
            yield break;
        }
        try
        {
            act(WireFormat.DecodeFrames(request.Bytes));
        }
        catch (Exception e)
        {
            host.Log.Error("189: " + e.Message);
        }
    }

    /// <summary>
    /// Writes a teaching recording: the points (x, y, angle in degrees) converted as the ghost
    /// replays them, as one frame-array graph. For tools and tests that author
    /// "TeachVideo/{unit}_{level}.dat" inside the content folder; <paramref name="path"/> is the full file path.
    /// </summary>
    public static void WriteTeachVideo(string path, IReadOnlyList<Vector3> points) =>
        DataFolder.WriteAllBytesAtomic(path, WireFormat.EncodeFrames(GameMain.GetArray(points)));

    /// <summary>The app package holds a teaching recording of (<paramref name="units"/>, <paramref name="level"/>).</summary>
    public static bool HasTeachVideo(GameHost host, int units, int level) => File.Exists(TeachVideoPath(host.ContentRoot, units, level));

    /// <summary>Full path of a level's teaching recording inside a content folder.</summary>
    public static string TeachVideoPath(string contentRoot, int units, int level) =>
        contentRoot + string.Format(CultureInfo.InvariantCulture, TeachVideoFile, units, level);
}
