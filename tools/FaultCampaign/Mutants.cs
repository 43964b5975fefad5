/*
 * Feeds seeded mutants of valid inputs to the game's own readers and counts how each read ends.
 * Records, Replies and RuleFiles each build good inputs once and then give Feed a function that
 * prepares the next mutant and returns the read to be measured. Feed alone does the timing, the
 * allocation count, the catching of exceptions and the counting of log lines, so preparation stays
 * out of the figures. The game must be booted first, as the readers work through the host and
 * GameMain.Ins.
 */
using System.Diagnostics;
using System.Text;
using Dashway.Core;
using Dashway.Core.Settings;
using Dashway.Host;
using Dashway.Host.Assets;
using Dashway.Host.Platform;
using TernBasic.AD;
using Tumbleweave;

namespace Dashway.FaultCampaign;

/// <summary>
/// Mutated inputs fed to the game's readers: record files, data-service replies (racing NRBF and rank
/// JSON) and rule files (the ad rule file, the setting files). For each mutant: no exception escapes,
/// no read takes a second, no read allocates 64 MB, and a refusal is at most one log line.
/// </summary>
public static class Mutants
{
    /// <summary>
    /// Compared with the bytes allocated during one read, not with memory still held after it.
    /// </summary>
    public const long AllocationLimit = 64L * 1024 * 1024;

    /// <summary>Figures of one kind of input; <c>BadLines</c> counts refusals with no log line or more than one.</summary>
    public sealed record Result(string Kind, int Count, int Refused, int Crashes, int Hangs, int Heavy, int BadLines, long MaxAllocated, double MaxMs, List<string> Failures);

    /// <summary>Flips, overwrites, inserts, deletes, truncates, duplicates or sets hostile lengths in <paramref name="good"/>.</summary>
    public static byte[] Mutate(byte[] good, Random r)
    {
        // Edits go to a copy, so each mutant starts from the good bytes and damage does not pile
        // up from one to the next.
        var b = new List<byte>(good);
        // One to four edits. A truncation at position 0 empties the list, and the loop then stops,
        // as there is no position left to pick; the result may therefore be empty.
        int edits = 1 + r.Next(4);
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = r.Next(b.Count);
            switch (r.Next(7))
            {
                case 0: b[at] ^= (byte)(1 << r.Next(8)); break;
                // The random byte can equal the old one, so a mutant may come out the same as the
                // input. A read that is not refused is therefore no failure.
                case 1: b[at] = (byte)r.Next(256); break;
                case 2: b.Insert(at, (byte)r.Next(256)); break;
                case 3: b.RemoveAt(at); break;
                case 4: b.RemoveRange(at, b.Count - at); break;
                case 5:
                    // Repeats up to 64 bytes in place, limited to what is left: with 100 bytes and
                    // position 90, at most 10 are copied.
                    int len = Math.Min(b.Count - at, 1 + r.Next(64));
                    b.InsertRange(at, b.GetRange(at, len));
                    break;
                default:
                    // A 32-bit field set to a hostile length.
                    if (at + 4 <= b.Count)
                    {
                        // The largest int, -1, 268435456 or any non-negative value, written in the
                        // machine's byte order. With fewer than four bytes left the edit is spent
                        // without a change.
                        var v = BitConverter.GetBytes(r.Next(4) switch { 0 => int.MaxValue, 1 => -1, 2 => 1 << 28, _ => r.Next() });
                        for (int k = 0; k < 4; k++) b[at + k] = v[k];
                    }
                    break;
            }
        }
        return b.ToArray();
    }

    public static Result Records(GameHost host, int count, int seed)
    {
        // The game's own writer produces the good file, so the folder and the record must exist
        // before the bytes are read back. The largest values, 299 * 30 = 8970 for X and 2093 for
        // R, fit in a short.
        RecordCtrl.GreateFolder(host);
        var frames = Enumerable.Range(0, 300).Select(i => new AFrameDate { X = (short)(i * 30), Y = (short)(200 + i % 50), R = (short)(i * 7) }).ToArray();
        RecordCtrl.SeveRecord(host, RecordCtrl.RecordType.Target, 0, 0, 2, frames);
        var path = RecordCtrl.RecordPath(host, RecordCtrl.RecordType.Target, 0, 0);
        var good = File.ReadAllBytes(path);
        var r = new Random(seed);
        return Feed("record files", host, count, () =>
        {
            // Written while preparing, so only GetRecord is measured. Each mutant overwrites the
            // same file, and a null frame array is the sign of refusal.
            File.WriteAllBytes(path, Mutate(good, r));
            return () => RecordCtrl.GetRecord(host, RecordCtrl.RecordType.Target, 0, 0).af is null;
        });
    }

    public static Result Replies(GameHost host, int count, int seed)
    {
        var gm = GameMain.Ins;
        var record = WireFormat.Encode(WireFormat.GameShadowRequestList, new GameShadowRequestList
        {
            Chapter = 1,
            Level = 1,
            CarID = 2,
            by = Enumerable.Range(0, 200).Select(i => new AFrameDate { X = (short)i, Y = (short)(i * 2), R = (short)(i * 3) }).ToArray(),
        });
        var rank = WireFormat.Encode(WireFormat.GameUserChapterRankInfo, new GameUserChapterRankInfo { Chapter = 1, Level = 1, UserRank = 12, GameScore = 4567 });
        var list = Encoding.UTF8.GetBytes("""{"list":[{"Rank":1,"NickName":"a","Score":10,"CountryID":1},{"Rank":2,"NickName":"b","Score":9,"CountryID":2}],"UserRank":3,"UserNickName":"me","UserNum":10,"UserCountryID":1,"RankType":1}""");
        var nick = Encoding.UTF8.GetBytes("""{"NickName":"Racer"}""");
        var country = Encoding.UTF8.GetBytes("""{"CountryID":3}""");
        var r = new Random(seed);
        // The callbacks must not start further requests during the campaign.
        gm.Rank.RacNetCtrl.RecordBack = _ => { };
        gm.Rank.RacNetCtrl.SendInfoBack = _ => { };
        return Feed("data-service replies", host, count, () =>
        {
            // Chosen before mutating and captured by the read, so the bytes reach the callback
            // that belongs to their format.
            int which = r.Next(5);
            var bytes = Mutate(which switch { 0 => record, 1 => rank, 2 => list, 3 => nick, _ => country }, r);
            return () =>
            {
                switch (which)
                {
                    case 0:
                        // Decoded on a worker thread; its record or its one line arrives with the next update.
                        gm.Rank.RacNetCtrl.RacRecordBack(1, 1, null, bytes);
                        // The wait and the update belong to the measured read: slow decoding
                        // counts towards its time, and its log line is credited to this mutant and
                        // not to the next one.
                        gm.Rank.RacNetCtrl.WaitForDecoding(TimeSpan.FromSeconds(10));
                        gm.Rank.RacNetCtrl.OnUpdate();
                        break;
                    case 1: gm.Rank.RacNetCtrl.SendBack(1, 1, null, bytes); break;
                    case 2: gm.Rank.RankConnect.RankQuestCallBack(bytes); break;
                    case 3: gm.Rank.RankConnect.NickNameBack(bytes); break;
                    default: gm.Rank.RankConnect.CountryBack(bytes); break;
                }
                return false; // a reply says nothing back; its refusal is seen by its log line
            };
        });
    }

    public static Result RuleFiles(GameHost host, int count, int seed)
    {
        var ruleFile = Path.Combine(host.ContentRoot, "Resources", "ADRuleCfg_Android.json");
        // The rule file may be missing, in which case a small built-in one is mutated. The setting
        // files have no such substitute and must all exist under the content root.
        var rules = File.Exists(ruleFile)
            ? File.ReadAllBytes(ruleFile)
            : Encoding.UTF8.GetBytes("""{"ADInfo":[{"Id":1,"ADMgrType":0,"ADId":"a"}],"RuleInfo":[{"Id":1,"Ads":[1],"PlayDur":30}]}""");
        var settingNames = new[] { "LevelSetting", "PlayerSetting", "GameSetting", "LanguageSetting" };
        var settings = settingNames.Select(n => File.ReadAllBytes(Path.Combine(host.ContentRoot, "settings", n + ".json"))).ToArray();
        var r = new Random(seed);
        return Feed("rule and setting files", host, count, () =>
        {
            // 0 is the rule file and 1 to 4 are the settings, shifted by one: 3 picks
            // "GameSetting".
            int which = r.Next(1 + settingNames.Length);
            if (which == 0)
            {
                // Invalid UTF-8 becomes replacement characters instead of an exception, so the
                // parser gets a text for every mutant.
                var text = Encoding.UTF8.GetString(Mutate(rules, r));
                return () =>
                {
                    // The AD center writes the parser's error as its one line (ReportBadFile).
                    bool bad = ADCenterConfig.Parse(text, out var error) is null;
                    // A refusal with a null error writes nothing here, and Feed then reports it as
                    // refused without a log line.
                    if (bad && error is not null) host.Log.Error("ADCenter: bad rule file: " + error);
                    return bad;
                };
            }
            var name = settingNames[which - 1];
            var bytes = Mutate(settings[which - 1], r);
            return () =>
            {
                // The mutant must be registered under the setting's path before LoadAll runs,
                // since that is how it reaches the loader.
                host.Assets.Register(SettingsLoader.AssetPath(name), new TextAsset(name, bytes));
                var s = SettingsLoader.LoadAll(host);
                return s.Errors.Count > 0;
            };
        }, linesPerRefusal: int.MaxValue); // a bad setting file lists each field at fault
    }

    /// <summary>
    /// An exception while preparing is not caught and ends the run; only one from the returned read
    /// counts as a crash. The limit on lines applies per read, and int.MaxValue switches off the
    /// upper check but not the demand for at least one line.
    /// </summary>
    private static Result Feed(string kind, GameHost host, int count, Func<Func<bool>> next, int linesPerRefusal = 1)
    {
        int refused = 0, crashes = 0, hangs = 0, heavy = 0, many = 0;
        long maxAlloc = 0;
        double maxMs = 0;
        var failures = new List<string>();
        int lines = 0;
        void Count(LogLevel level, string line)
        {
            // Info lines are no refusals. The increment is atomic because a line may be logged
            // from another thread.
            if (level != LogLevel.Info) Interlocked.Increment(ref lines);
        }
        host.Log.LineLogged += Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var read = next();
                // Reset after preparation, so lines logged while the mutant was being made are not
                // held against the read.
                lines = 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                bool wasRefused;
                try
                {
                    wasRefused = read();
                }
                catch (Exception e)
                {
                    crashes++;
                    // Only the first ten messages of a kind are kept, while the counters go on: 25
                    // crashes give 10 messages and a count of 25.
                    if (failures.Count < 10) failures.Add($"{kind} #{i}: {e.GetType().Name}: {e.Message}");
                    // A crashed read is left out of the time, allocation and refusal figures.
                    continue;
                }
                double ms = sw.Elapsed.TotalMilliseconds;
                long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
                maxAlloc = Math.Max(maxAlloc, alloc);
                maxMs = Math.Max(maxMs, ms);
                if (ms > 1000) { hangs++; if (failures.Count < 10) failures.Add($"{kind} #{i}: took {ms:F0} ms"); }
                if (alloc > AllocationLimit) { heavy++; if (failures.Count < 10) failures.Add($"{kind} #{i}: allocated {alloc / 1048576} MB"); }
                // Either sign is enough, since replies always return false and show a refusal only
                // by their log line.
                if (lines > 0 || wasRefused) refused++;
                if (wasRefused && lines == 0) { many++; if (failures.Count < 10) failures.Add($"{kind} #{i}: refused without a log line"); }
                // Cannot hold together with the check above, which needs zero lines, so a mutant
                // adds at most one to the bad-line count.
                if (lines > linesPerRefusal) { many++; if (failures.Count < 10) failures.Add($"{kind} #{i}: {lines} log lines for one refusal"); }
            }
        }
        finally
        {
            // Kinds run one after another on the same host, so a handler left attached would go on
            // counting during the next one.
            host.Log.LineLogged -= Count;
        }
        return new Result(kind, count, refused, crashes, hangs, heavy, many, maxAlloc, maxMs, failures);
    }
}
