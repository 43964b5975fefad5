using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Assets;
using Dashway.Host.Platform;
using Dashway.Screens.Language;

namespace Dashway.World.Editor;

/// <summary>One of the player's levels as the list shows it: its folder id, the level or why it cannot be read, the proof and the best score.</summary>
public sealed record MyLevelEntry(string Id, MyLevel? Level, Phrase? Error, MyLevelProof Proof, int Best);

/// <summary>
/// What the last proof of a level found: proven with a margin (and the plan's time and touches), refused with the
/// furthest x reached, or not tried. <c>Note</c> is the prover's own English line.
/// </summary>
public sealed record MyLevelProof(bool Tried, bool Proven, int Margin, float FurthestX, string Note, float Seconds = 0f, int Touches = 0)
{
    public static readonly MyLevelProof None = new(false, false, 0, 0f, "");
}

/// <summary>
/// The player's own levels, each one folder "MyLevels/level-NNN" in the data folder (never in content/):
/// "level.json" (the editor's description), "Map0.json" (the piece written from it, in the content format),
/// and once proven "plan.json" (the touch plan) and "proof.json" (the outcome). Folder names are made here,
/// never taken from the player: a name the player types only goes into "level.json". Main thread.
/// </summary>
public sealed partial class MyLevelStore
{
    public const string Folder = "MyLevels";
    public const string PieceFile = "Map0.json";
    public const string PlanFile = "plan.json";
    public const string ProofFile = "proof.json";
    public const string PictureFile = "picture.png";

    /// <summary>Asset path prefix under which a played level's pieces are registered.</summary>
    public const string AssetFolder = "MyLevels";

    private readonly GameHost _host;
    private readonly int _themes;

    public MyLevelStore(GameHost host, int themes)
    {
        _host = host;
        _themes = Math.Max(1, themes);
    }

    [GeneratedRegex("^level-[0-9]{3,6}$")]
    private static partial Regex IdPattern();

    /// <summary>The folder of the levels.</summary>
    public string Root => Path.Combine(_host.Files.Root, Folder);

    public static bool IsId(string id) => IdPattern().IsMatch(id);

    /// <summary>The absolute folder of level <paramref name="id"/>; throws for anything that is not a level id.</summary>
    public string FolderOf(string id)
    {
        if (!IsId(id)) throw new ArgumentException($"'{id}' is not a level id.", nameof(id));
        return Path.Combine(Root, id);
    }

    /// <summary>Every level folder, in id order; an unreadable level is listed with its error.</summary>
    public List<MyLevelEntry> List()
    {
        var list = new List<MyLevelEntry>();
        if (!Directory.Exists(Root)) return list;
        foreach (var dir in Directory.GetDirectories(Root).Order(StringComparer.Ordinal))
        {
            string id = Path.GetFileName(dir);
            if (!IsId(id)) continue;
            MyLevel? level = null;
            Phrase? error = null;
            try
            {
                level = Load(id);
            }
            catch (MyLevelFormatException e)
            {
                error = e.Said;
            }
            list.Add(new MyLevelEntry(id, level, error, ReadProof(id), Best(id)));
        }
        return list;
    }

    /// <summary>Reads "level.json" of <paramref name="id"/>; a missing or bad file throws <see cref="MyLevelFormatException"/>.</summary>
    public MyLevel Load(string id) => ReadLevel(FolderOf(id), $"{Folder}/{id}", _themes);

    /// <summary>Reads "level.json" in <paramref name="dir"/>, naming it <paramref name="shownDir"/>/level.json in errors.</summary>
    public static MyLevel ReadLevel(string dir, string shownDir, int themes)
    {
        string file = Path.Combine(dir, MyLevelFile.FileName);
        string shown = $"{shownDir}/{MyLevelFile.FileName}";
        byte[] bytes;
        try
        {
            var info = new FileInfo(file);
            // Only a regular file is opened: a pipe there would block the read for ever.
            if (!info.Exists || FileKind.RefusalOf(file) is not null) throw new MyLevelFormatException(shown, "$", UiText.FileMissing);
            if (info.Length > MyLevelFile.MaxBytes) throw new MyLevelFormatException(shown, "$", UiText.FileTooBig.With(info.Length, MyLevelFile.MaxBytes));
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new MyLevelFormatException(shown, "$", UiText.FileUnreadable.With(e.Message));
        }
        return MyLevelFile.Read(bytes, shown, Math.Max(1, themes));
    }

    /// <summary>
    /// A level folder anywhere (the level tools' way in): its "level.json" read and its pieces registered, ready to
    /// run, its pieces under <paramref name="key"/> (the folder's name when it is a level id, else "level"). Throws
    /// <see cref="MyLevelFormatException"/> or <see cref="AssetLoadException"/> naming the file and field.
    /// </summary>
    public static CustomLevel OpenFolder(GameHost host, string dir, int themes, string? key = null)
    {
        dir = Path.GetFullPath(dir);
        string name = Path.GetFileName(dir.TrimEnd(Path.DirectorySeparatorChar));
        var level = ReadLevel(dir, dir, themes);
        WritePieceIfStale(dir, level, themes);
        return RegisterPieces(host, dir, key ?? (IsId(name) ? name : "level"), dir, level);
    }

    /// <summary>
    /// A level is its "level.json": the piece is derived from it, so a folder without "Map0.json", or with one older
    /// than "level.json" (edited by hand), gets it written anew (and any further pieces, made from an older
    /// description, go). A description that breaks a rule is refused with the rule, as the editor refuses it.
    /// </summary>
    private static void WritePieceIfStale(string dir, MyLevel level, int themes)
    {
        string piece = Path.Combine(dir, PieceFile);
        var pieceInfo = new FileInfo(piece);
        if (pieceInfo.Exists && pieceInfo.LastWriteTimeUtc >= File.GetLastWriteTimeUtc(Path.Combine(dir, MyLevelFile.FileName))) return;
        if (MyLevelRules.Check(level, Math.Max(1, themes)) is { } p) throw new MyLevelRefusedException(UiText.BreaksRule.With(p.Field, p.Message));
        DataFolder.WriteAllBytesAtomic(piece, System.Text.Encoding.UTF8.GetBytes(MyLevelPieces.Write(level)));
        foreach (var f in Directory.GetFiles(dir, "Map*.json"))
            if (Path.GetFileName(f) != PieceFile) File.Delete(f);
    }

    /// <summary>A new level folder holding <paramref name="level"/>; its id.</summary>
    public string Create(MyLevel level)
    {
        Directory.CreateDirectory(Root);
        int n = 1;
        foreach (var d in Directory.GetDirectories(Root))
        {
            var name = Path.GetFileName(d);
            if (IsId(name) && int.TryParse(name.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int k)) n = Math.Max(n, k + 1);
        }
        string id = "level-" + n.ToString("000", CultureInfo.InvariantCulture);
        Directory.CreateDirectory(FolderOf(id));
        Save(id, level);
        return id;
    }

    /// <summary>Writes "level.json" and the piece made from it; the old proof no longer holds and goes.</summary>
    public void Save(string id, MyLevel level)
    {
        if (MyLevelRules.Check(level, _themes) is { } p) throw new MyLevelRefusedException(UiText.BreaksRule.With(p.Field, p.Message));
        string dir = FolderOf(id);
        Directory.CreateDirectory(dir);
        DataFolder.WriteAllBytesAtomic(Path.Combine(dir, MyLevelFile.FileName), System.Text.Encoding.UTF8.GetBytes(MyLevelFile.Write(level)));
        DataFolder.WriteAllBytesAtomic(Path.Combine(dir, PieceFile), System.Text.Encoding.UTF8.GetBytes(MyLevelPieces.Write(level)));
        foreach (var f in Directory.GetFiles(dir, "Map*.json"))
            if (Path.GetFileName(f) != PieceFile) File.Delete(f);
        DeleteFile(Path.Combine(dir, PlanFile));
        DeleteFile(Path.Combine(dir, ProofFile));
        DeleteFile(Path.Combine(dir, PictureFile));
    }

    /// <summary>A copy of level <paramref name="id"/> under a new id, named "… copy" in the language shown; its id.</summary>
    public string Copy(string id)
    {
        var level = Load(id);
        string name = UiText.CopyName.Format(level.Name);
        level.Name = name.Length <= MyLevel.MaxNameLength ? name : name[..MyLevel.MaxNameLength];
        return Create(level);
    }

    public void Rename(string id, string name)
    {
        name = name.Trim();
        if (name.Length == 0 || name.Length > MyLevel.MaxNameLength)
            throw new MyLevelRefusedException(UiText.NameLength.With(MyLevel.MaxNameLength));
        var level = Load(id);
        level.Name = name;
        // Only the name changes: the pieces and the proof still hold.
        DataFolder.WriteAllBytesAtomic(Path.Combine(FolderOf(id), MyLevelFile.FileName), System.Text.Encoding.UTF8.GetBytes(MyLevelFile.Write(level)));
    }

    public void Delete(string id)
    {
        string dir = FolderOf(id);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        _host.Store.DeleteKey(BestKey(id));
    }

    /// <summary>
    /// Registers the pieces of level <paramref name="id"/> ("Map0.json", "Map1.json", … as far as they go) under
    /// "MyLevels/{id}/Map{i}" and gives what a run needs. A bad piece throws an <see cref="AssetLoadException"/>
    /// naming the file and the field.
    /// </summary>
    public CustomLevel Register(string id, MyLevel level) => RegisterPieces(_host, FolderOf(id), id, $"{Folder}/{id}", level);

    private static CustomLevel RegisterPieces(GameHost host, string dir, string key, string shownDir, MyLevel level)
    {
        int n = 0;
        while (n < 255 && File.Exists(Path.Combine(dir, $"Map{n}.json")))
        {
            if (FileKind.RefusalOf(Path.Combine(dir, $"Map{n}.json")) is { } why) throw new AssetLoadException($"{shownDir}/Map{n}.json", null, $"it is {why}");
            host.Assets.RegisterTemplateFile($"{AssetFolder}/{key}/Map{n}", Path.Combine(dir, $"Map{n}.json"), $"{shownDir}/Map{n}.json");
            n++;
        }
        if (n == 0) throw new AssetLoadException($"{shownDir}/{PieceFile}", null, "the level has no piece file");
        return new CustomLevel(key, $"{AssetFolder}/{key}/Map{{0}}", n, level.StartHeight, level.Theme);
    }

    /// <summary>The level's picture drawn by its last proof, or null when there is none yet.</summary>
    public Picture? PictureOf(string id)
    {
        string file = Path.Combine(FolderOf(id), PictureFile);
        // The tools draw at most a few thousand pixels across; anything far larger is not theirs and is not uploaded.
        if (!FileKind.IsRegular(file) || new FileInfo(file).Length > MaxPictureBytes) return null;
        var picture = Picture.FromFile(id, file);
        return picture is { Width: <= MaxPictureSide, Height: <= MaxPictureSide } ? picture : null;
    }

    public const int MaxPictureSide = 8192, MaxPictureBytes = 8 * 1024 * 1024;

    public int Best(string id) => _host.Store.GetInt(BestKey(id));

    /// <summary>Keeps <paramref name="score"/> when it beats the stored best; true when it did.</summary>
    public bool OfferScore(string id, int score)
    {
        if (score <= Best(id)) return false;
        _host.Store.SetInt(BestKey(id), score);
        return true;
    }

    private static string BestKey(string id) => "MyLevelBest_" + id;

    /// <summary>Records what a proof found (the prover wrote the plan beside it); a refused level keeps no plan.</summary>
    public void WriteProof(string id, MyLevelProof proof) => WriteProofFile(FolderOf(id), proof);

    /// <summary>"proof.json" in the level folder <paramref name="dir"/>; the prover writes it too, so it holds even when the game was closed meanwhile.</summary>
    public static void WriteProofFile(string dir, MyLevelProof proof)
    {
        var text = JsonSerializer.Serialize(new ProofRecord
        {
            Proven = proof.Proven,
            Margin = proof.Margin,
            FurthestX = MathF.Round(proof.FurthestX, 1),
            Note = proof.Note,
            Seconds = MathF.Round(proof.Seconds, 2),
            Touches = proof.Touches,
        }, EditorJsonContext.Default.ProofRecord);
        DataFolder.WriteAllBytesAtomic(Path.Combine(dir, ProofFile), System.Text.Encoding.UTF8.GetBytes(text + "\n"));
        if (!proof.Proven) DeleteFile(Path.Combine(dir, PlanFile));
    }

    /// <summary>The recorded proof; a missing or unreadable record counts as not tried.</summary>
    public MyLevelProof ReadProof(string id)
    {
        string file = Path.Combine(FolderOf(id), ProofFile);
        try
        {
            if (!File.Exists(file) || new FileInfo(file).Length > 4096) return MyLevelProof.None;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var r = doc.RootElement;
            bool proven = r.GetProperty("proven").GetBoolean();
            int margin = r.GetProperty("margin").GetInt32();
            float x = (float)r.GetProperty("furthestX").GetDouble();
            string note = r.TryGetProperty("note", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "";
            // A record from before the plan's time and touches were kept has neither.
            float seconds = r.TryGetProperty("seconds", out var sec) && sec.ValueKind == JsonValueKind.Number ? (float)sec.GetDouble() : 0f;
            int touches = r.TryGetProperty("touches", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out int k) ? Math.Max(0, k) : 0;
            // Only a proof with its plan beside it counts as proven.
            if (proven && !File.Exists(Path.Combine(FolderOf(id), PlanFile))) proven = false;
            return new MyLevelProof(true, proven, margin, x, note, seconds, touches);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return MyLevelProof.None;
        }
    }

    private static void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }
}
