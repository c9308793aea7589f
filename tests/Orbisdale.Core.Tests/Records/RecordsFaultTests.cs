/*
 * Puts damaged files, special files and failing disks under LocalProfiles and PlaytestRecorder and
 * checks what is reported, what is kept and what still works afterwards. The profile tests write a
 * bad file or break a disk, load, try to save, and compare the bytes on disk before and after. The
 * playtest tests record shots while the log or its Downloads copy cannot be written, then read the
 * log back line by line. Both classes use ProfileFileFaultTests.Break, which applies a fault to a
 * mounted FaultFolder and returns the action that lifts it.
 */
using System.Text;
using Orbisdale.Records;
using static Orbisdale.Core.Tests.Records.RecordsKit;

namespace Orbisdale.Core.Tests.Records;

/// <summary>Bad files and bad storage under the profile store: nothing throws out of loading, nothing saved is lost.</summary>
public sealed class ProfileFileFaultTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly LogLines log = new();

    public void Dispose() => folder.Dispose();

    string FilePath => folder.Combine(LocalProfiles.FileName);

    /// <summary>
    /// A valid store with one profile, which several damaged variants are cut from or built on.
    /// Tests also rely on the name Анна standing in it once and on there being no '@'.
    /// </summary>
    const string Good = """
        {
          "profiles": [
            { "id": "aaaa0000aaaa0000aaaa0000aaaa0000", "name": "Анна", "createdUtc": "2026-03-01T18:04:05.1234567Z" }
          ],
          "lastFirst": "aaaa0000aaaa0000aaaa0000aaaa0000",
          "lastSecond": ""
        }
        """;

    /// <summary>Writes one kind of damaged profiles.json.</summary>
    static void WriteDamaged(string kind, string path)
    {
        switch (kind)
        {
            case "truncated":
                File.WriteAllText(path, Good[..(Good.Length / 2)]);
                break;
            case "random bytes":
                var bytes = new byte[4096];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "invalid UTF-8 outside a string":
                // 0xC3 opens a two-byte sequence that 0x28 cannot continue, and 0xFF occurs
                // nowhere in UTF-8. The bytes follow the closing brace, so a complete document
                // precedes the damage.
                File.WriteAllBytes(path, [.. Encoding.UTF8.GetBytes(Good), 0xC3, 0x28, 0xFF]);
                break;
            case "an array":
                File.WriteAllText(path, """[{"id":"a","name":"Анна"}]""");
                break;
            case "profiles as an object":
                File.WriteAllText(path, """{"profiles":{"id":"a","name":"Анна"}}""");
                break;
            case "profiles as a string":
                File.WriteAllText(path, """{"profiles":"Анна"}""");
                break;
            case "a number for a name":
                File.WriteAllText(path, """{"profiles":[{"id":"a","name":7}]}""");
                break;
            case "an array for lastFirst":
                File.WriteAllText(path, """{"profiles":[],"lastFirst":["a"]}""");
                break;
            case "null":
                File.WriteAllText(path, "null");
                break;
            case "null profiles":
                File.WriteAllText(path, """{"profiles":null}""");
                break;
            case "nested a thousand deep":
                // The brackets balance, so the text is well-formed JSON and the depth is what must
                // be refused; System.Text.Json stops at 64 levels by default.
                File.WriteAllText(path, """{"profiles":""" + new string('[', 1000) + new string(']', 1000) + "}");
                break;
            case "valid but over the size cap":
                // Trailing spaces are legal JSON, so the size alone can make this file damaged.
                File.WriteAllText(path, Good + new string(' ', LocalProfiles.MaxFileBytes));
                break;
            case "200 MB":
                HostileFiles.Sparse(path, 200L << 20);
                break;
            case "endless":
                HostileFiles.Endless(path);
                break;
            case "a named pipe":
                HostileFiles.Pipe(path);
                break;
            case "a link to a named pipe":
                // The pipe's name, profiles.json.pipe, does not match the profiles.json.broken-*
                // pattern, so it is not counted as a file kept aside.
                HostileFiles.Pipe(path + ".pipe");
                File.CreateSymbolicLink(path, path + ".pipe");
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            default:
                // A misspelt kind fails here instead of quietly testing a folder without a store
                // file.
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("random bytes")]
    [InlineData("invalid UTF-8 outside a string")]
    [InlineData("an array")]
    [InlineData("profiles as an object")]
    [InlineData("profiles as a string")]
    [InlineData("a number for a name")]
    [InlineData("an array for lastFirst")]
    [InlineData("null")]
    [InlineData("null profiles")]
    [InlineData("nested a thousand deep")]
    [InlineData("valid but over the size cap")]
    [InlineData("200 MB")]
    [InlineData("endless")]
    [InlineData("a named pipe")]
    [InlineData("a link to a named pipe")]
    [InlineData("empty")]
    public void A_damaged_file_is_reported_read_within_bounds_and_kept_aside_whole(string kind)
    {
        WriteDamaged(kind, FilePath);
        string before = HostileFiles.Fingerprint(FilePath);

        // The counter covers the current thread only. It measures the load because the constructor
        // reads the file before it returns.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        LocalProfiles profiles;
        // The guard has to surround the constructor, since that is where the file is opened and
        // where a pipe without a writer could block for good.
        using (var guard = new PipeGuard(FilePath))
        {
            profiles = new LocalProfiles(folder.Path, log.Write);
            Assert.False(guard.Fired, "loading waited on a named pipe");
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Empty(profiles.All);
        Assert.Equal(LocalProfiles.DamagedFileMessage, profiles.ReadProblem);
        Assert.StartsWith("Could not read local profiles: ", Assert.Single(log.Lines).Message);
        // The cap holds: the file was never read whole.
        Assert.True(allocated < 16L << 20, $"loading allocated {allocated} bytes");
        // Loading only reports the damage and leaves the file where it was. The move aside comes
        // with the first save, as the checks after Create show.
        Assert.Equal(before, HostileFiles.Fingerprint(FilePath));

        var anna = profiles.Create("Анна");
        // GetFileSystemEntries counts any kind of entry, because what was moved may be a pipe or a
        // link and not a regular file.
        string aside = Assert.Single(Directory.GetFileSystemEntries(folder.Path, "profiles.json.broken-*"));
        Assert.Equal(before, HostileFiles.Fingerprint(aside));
        var again = new LocalProfiles(folder.Path, log.Write);
        Assert.Equal(anna.Id, Assert.Single(again.All).Id);
        // The damage is reported by the store that met it, not by later ones: the save left a
        // healthy file at the usual path.
        Assert.Null(again.ReadProblem);
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_is_read()
    {
        // EF BB BF is the UTF-8 byte order mark. It is not part of the JSON grammar, so it has to
        // be skipped before parsing.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Good)]);
        var profiles = new LocalProfiles(folder.Path, log.Write);
        Assert.Equal("Анна", Assert.Single(profiles.All).Name);
        Assert.Null(profiles.ReadProblem);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Invalid_UTF8_inside_a_name_loads_the_profiles_and_keeps_the_original_bytes_aside()
    {
        // '@' takes one byte in UTF-8, so the two placeholders can be overwritten in place without
        // moving the rest of the text.
        byte[] bytes = Encoding.UTF8.GetBytes(Good.Replace("Анна", "Ан@@"));
        int at = Array.IndexOf(bytes, (byte)'@');
        bytes[at] = 0xFF;
        bytes[at + 1] = 0xFE;
        File.WriteAllBytes(FilePath, bytes);

        var profiles = new LocalProfiles(folder.Path, log.Write);
        // Neither 0xFF nor 0xFE can be part of a UTF-8 sequence, so each becomes one U+FFFD and
        // the name keeps four characters.
        Assert.Equal("Ан\uFFFD\uFFFD", Assert.Single(profiles.All).Name);
        Assert.Null(profiles.ReadProblem);
        Assert.Equal(CoreLogLevel.Warning, Assert.Single(log.Lines).Level);

        profiles.Create("Борис");
        // The save writes the name with its replacement characters, which would lose the two
        // original bytes. That is why the old file is kept aside although ReadProblem stayed null.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder.Path, "profiles.json.broken-*"))));
        Assert.Equal(2, new LocalProfiles(folder.Path).All.Count);
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("read-only disk")]
    public void A_save_refused_by_the_disk_keeps_the_old_file_and_memory_and_recovers(string fault)
    {
        // A true result ends the test in this process before anything is mounted. Each test that
        // mounts a disk makes this check first.
        if (FaultFolder.RanInNamespace())
            return;
        using var disk = new FaultFolder().Mount(256);
        var anna = new LocalProfiles(disk.Path).Create("Анна");
        byte[] saved = File.ReadAllBytes(disk.Combine(LocalProfiles.FileName));
        Action lift = Break(disk, fault);

        // Opened after the fault was applied, so loading must manage without writing anything to
        // the disk.
        var profiles = new LocalProfiles(disk.Path, log.Write);
        Assert.Equal(anna.Id, Assert.Single(profiles.All).Id);
        var error = Record.Exception(() => profiles.Create("Борис"));
        Assert.True(error is IOException or UnauthorizedAccessException, "Create passes the disk's refusal: " + error);
        // SaveError stays set after the refused save and is null again once a later save succeeds.
        Assert.NotNull(profiles.SaveError);
        // Nothing was saved, so nothing is shown: no profile that would vanish at the next start.
        Assert.Equal(["Анна"], profiles.All.Select(p => p.Name));
        // Remembering a choice is a convenience: it is logged, not thrown, and the old choice stays.
        profiles.RememberSolo(anna.Id);
        Assert.Equal(("", ""), (profiles.LastFirst, profiles.LastSecond));
        Assert.Contains(log.Lines, l => l.Level == CoreLogLevel.Error && l.Message.StartsWith("Could not save local profiles: "));

        Assert.Equal(saved, File.ReadAllBytes(disk.Combine(LocalProfiles.FileName)));
        Assert.DoesNotContain(Directory.GetFiles(disk.Path), f => f.EndsWith(".tmp"));

        lift();
        // The same name again: accepted now, not "already exists".
        var boris = profiles.Create("Борис");
        profiles.RememberPair(boris.Id, anna.Id);
        Assert.Null(profiles.SaveError);
        var again = new LocalProfiles(disk.Path);
        Assert.Equal(["Анна", "Борис"], again.All.Select(p => p.Name));
        Assert.Equal((boris.Id, anna.Id), (again.LastFirst, again.LastSecond));
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("read-only disk")]
    public void A_damaged_file_on_a_refusing_disk_is_never_overwritten(string fault)
    {
        if (FaultFolder.RanInNamespace())
            return;
        using var disk = new FaultFolder().Mount(256);
        WriteDamaged("truncated", disk.Combine(LocalProfiles.FileName));
        string before = HostileFiles.Fingerprint(disk.Combine(LocalProfiles.FileName));
        // The returned action is dropped on purpose: this disk stays broken until the test ends.
        Break(disk, fault);

        var profiles = new LocalProfiles(disk.Path, log.Write);
        Assert.Equal(LocalProfiles.DamagedFileMessage, profiles.ReadProblem);
        Assert.NotNull(Record.Exception(() => profiles.Create("Анна")));

        // Either still in place (read-only) or moved aside (full): the same bytes, somewhere beside.
        string kept = Assert.Single(Directory.GetFiles(disk.Path, "profiles.json*"));
        // The pattern profiles.json* matches the store file, a copy set aside and a leftover
        // temporary file alike. A single match therefore also rules out a half-written new store
        // beside the old bytes.
        Assert.Equal(before, HostileFiles.Fingerprint(kept));
    }

    [Theory]
    [InlineData("a file in the path")]
    [InlineData("a file in the path, two levels up")]
    public void A_data_folder_that_cannot_exist_gives_a_working_store_whose_saves_fail(string kind)
    {
        // A regular file stands where the path needs a folder, so creating blocker/data or
        // blocker/a/b fails whatever the permissions are.
        File.WriteAllText(folder.Combine("blocker"), "not a folder");
        string directory = kind.EndsWith("up") ? folder.Combine("blocker", "a", "b") : folder.Combine("blocker", "data");

        var profiles = new LocalProfiles(directory, log.Write);

        Assert.Empty(profiles.All);
        Assert.StartsWith("Could not read local profiles: ", Assert.Single(log.Lines).Message);
        Assert.ThrowsAny<IOException>(() => profiles.Create("Анна"));
        Assert.Empty(profiles.All);
        // The second try must fail with an I/O error again. Had the first one left Анна in memory,
        // the store would refuse the name with an ArgumentException instead.
        Assert.ThrowsAny<IOException>(() => profiles.Create("Анна"));
        Assert.NotNull(profiles.SaveError);
        Assert.Equal("not a folder", File.ReadAllText(folder.Combine("blocker")));
    }

    [Theory]
    [InlineData("half file")]
    [InlineData("pipe")]
    [InlineData("link")]
    public void Whatever_lies_under_the_temporary_name_is_replaced_not_written_through(string kind)
    {
        // Gives a link under the temporary name somewhere to lead. A save that opened the link and
        // wrote through it would change this text.
        string outside = folder.Combine("outside.txt");
        File.WriteAllText(outside, "keep me");
        HostileFiles.StaleTemporary(kind, FilePath + ".tmp", outside);

        var profiles = new LocalProfiles(folder.Path, log.Write);
        using (var guard = new PipeGuard(FilePath + ".tmp"))
        {
            profiles.Create("Анна");
            Assert.False(guard.Fired, "the save waited on a named pipe");
        }

        Assert.Equal("Анна", Assert.Single(new LocalProfiles(folder.Path).All).Name);
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_read_only_file_in_a_writable_folder_is_replaced_whole()
    {
        new LocalProfiles(folder.Path).Create("Анна");
        // The file now lacks the write bit, so an ordinary user cannot open it for writing.
        // Renaming a new file over it needs write permission on the folder alone, which is how the
        // save can still succeed.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead);

        var profiles = new LocalProfiles(folder.Path, log.Write);
        profiles.Create("Борис");

        Assert.Equal(["Анна", "Борис"], new LocalProfiles(folder.Path).All.Select(p => p.Name));
        Assert.Empty(log.Lines);
    }

    /// <summary>Applies the fault to the mounted disk; returns how to lift it.</summary>
    internal static Action Break(FaultFolder disk, string fault)
    {
        // The fault is in force when this returns. The result is a method bound to the same disk,
        // and the disk recovers only if the caller invokes it.
        switch (fault)
        {
            case "full disk":
                disk.Fill();
                return disk.Free;
            case "read-only disk":
                disk.MakeReadOnly();
                return disk.MakeWritable;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }
}

/// <summary>The playtest log and its Downloads copy on failing storage: play goes on, written lines stay whole.</summary>
public sealed class PlaytestFileFaultTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly LogLines log = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Players alternate 0, 1, 0, 1, and the snapshot after each shot names the other player.
    /// Pocketed receives 1, 2, 3, 4 and then starts over.
    /// </summary>
    static void PlayShots(PlaytestRecorder recorder, int shots)
    {
        for (int i = 0; i < shots; i++)
            recorder.RecordShot(i % 2, Snapshot(), Snapshot(player: 1 - i % 2), Shot(), [Pocketed(1 + i % 4)]);
    }

    /// <summary>Every line whole; the file may hold fewer records than were played.</summary>
    static List<string> WholeRecordTypes(string path)
    {
        var records = ReadLog(path);
        return records.Select(r => r.GetProperty("type").GetString()!).ToList();
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("read-only disk")]
    public void A_disk_that_refuses_mid_session_drops_records_whole_and_play_goes_on(string fault)
    {
        if (FaultFolder.RanInNamespace())
            return;
        using var disk = new FaultFolder().Mount(64);
        // The constructor, BeginRack and two shots put four records on the healthy disk; the check
        // on the first four types expects just these.
        var recorder = new PlaytestRecorder(disk.Path, Anna, Boris, PlaytestRecorder.Ruleset, Platform(log));
        recorder.BeginRack(Snapshot());
        PlayShots(recorder, 2);
        Assert.Null(recorder.WriteError);
        Action lift = ProfileFileFaultTests.Break(disk, fault);

        // Enough shots to cross page boundaries of the full disk, so some writes stop part-way.
        PlayShots(recorder, 40);
        recorder.EndRack(Snapshot(tick: 500, winner: 0, phase: Orbisdale.Match.MatchPhase.Finished));

        Assert.NotNull(recorder.WriteError);
        Assert.True(recorder.LostRecords > 0);
        // ShotCount counts shots played, 2 + 40, whether or not their records reached the disk.
        Assert.Equal(42, recorder.ShotCount);
        Assert.StartsWith("Could not write playtest data: ", Assert.Single(log.Lines).Message);
        var types = WholeRecordTypes(recorder.PathOnDevice);
        Assert.Equal(["session_start", "rack_start", "shot_end", "shot_end"], types.Take(4));
        // With nothing lost the file would hold 45 records: session_start, rack_start, 42 shots
        // and the end of the rack.
        Assert.True(types.Count < 45);

        lift();
        recorder.EndSession();
        Assert.Equal("session_end", WholeRecordTypes(recorder.PathOnDevice)[^1]);
        // Still one line after dozens of refused records and the recovery: the recorder logs the
        // first failure and not each one.
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData("read-only disk")]
    [InlineData("a file in the path")]
    [InlineData("folder removed")]
    public void A_log_that_cannot_be_written_at_all_never_stops_the_match(string fault)
    {
        // Only the read-only variant mounts a disk; the other two work in the plain folder.
        if (fault == "read-only disk" && FaultFolder.RanInNamespace())
            return;
        using var disk = new FaultFolder();
        string directory = Path.Combine(disk.Path, "playtests");
        switch (fault)
        {
            case "read-only disk":
                disk.Mount(64);
                disk.MakeReadOnly();
                break;
            case "a file in the path":
                File.WriteAllText(Path.Combine(disk.Path, "blocker"), "x");
                directory = Path.Combine(disk.Path, "blocker", "playtests");
                break;
        }

        var recorder = new PlaytestRecorder(directory, Anna, Boris, PlaytestRecorder.Ruleset, Platform(log));
        // The folder can go only after the constructor has made it, so this fault has no case in
        // the switch above. Directory.Delete would throw if the folder were missing.
        if (fault == "folder removed")
            Directory.Delete(directory, recursive: true);
        recorder.BeginRack(Snapshot());
        PlayShots(recorder, 3);
        recorder.EndSession();

        Assert.Equal(3, recorder.ShotCount);
        Assert.NotNull(recorder.WriteError);
        Assert.StartsWith("Could not write playtest data: ", Assert.Single(log.Lines).Message);
        Assert.Null(PlaytestRecorder.LatestPath(directory));
        // Having no log to export is answered with a message, not an exception, even when the
        // folder itself does not exist.
        Assert.Equal(PlaytestRecorder.NothingToExport, PlaytestRecorder.ExportLatest(directory, new FakeClipboard()));
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("read-only disk")]
    public void A_Downloads_copy_on_a_refusing_disk_stays_the_last_whole_copy(string fault)
    {
        if (FaultFolder.RanInNamespace())
            return;
        using var downloads = new FaultFolder().Mount(64);
        // The log lies in the ordinary temporary folder and only its copy is on the disk that will
        // fail. WriteError must therefore stay null while the copy falls behind.
        var recorder = new PlaytestRecorder(folder.Combine("playtests"), Anna, Boris, PlaytestRecorder.Ruleset,
            Platform(log, new FakeDownloads(downloads.Path)));
        recorder.BeginRack(Snapshot());
        PlayShots(recorder, 2);
        // The side file next to the log holds the address of the copy as a file URI, which is
        // turned back into a path here.
        string copy = new Uri(File.ReadAllText(recorder.PathOnDevice + PlaytestRecorder.SideFileSuffix)).LocalPath;
        byte[] lastCopy = File.ReadAllBytes(copy);
        Assert.Equal(File.ReadAllBytes(recorder.PathOnDevice), lastCopy);
        ProfileFileFaultTests.Break(downloads, fault);

        PlayShots(recorder, 30);

        Assert.Null(recorder.WriteError);
        // session_start, rack_start, 2 shots before the fault and 30 after it make 34, so the log
        // itself lost nothing.
        Assert.Equal(34, WholeRecordTypes(recorder.PathOnDevice).Count);
        Assert.StartsWith("Playtest data remains in app storage; automatic Download copy failed: ", Assert.Single(log.Lines).Message);
        // Records that still fitted were appended whole; the rest stopped at the last whole line, never half of one.
        byte[] nowCopy = File.ReadAllBytes(copy), nowLog = File.ReadAllBytes(recorder.PathOnDevice);
        Assert.True(nowCopy.Length >= lastCopy.Length && nowCopy.Length < nowLog.Length);
        // The copy must be an exact prefix of the log. Together with the final newline this shows
        // that it ends between two records, however many still fitted.
        Assert.Equal(nowLog[..nowCopy.Length], nowCopy);
        Assert.Equal((byte)'\n', nowCopy[^1]);
        Assert.Equal([copy], Directory.GetFiles(Path.GetDirectoryName(copy)!));
    }

    [Fact]
    public void Old_logs_on_a_read_only_disk_leave_no_stray_copies_run_after_run()
    {
        if (FaultFolder.RanInNamespace())
            return;
        using var disk = new FaultFolder().Mount(64);
        File.WriteAllText(disk.Combine("session_0ld.jsonl"), "{\"type\":\"session_start\"}\n");
        disk.MakeReadOnly();
        var downloads = new FakeDownloads(folder.Combine("Downloads"));

        // Downloads is writable here, but no side file can be saved beside the log. A copy left
        // behind would have no record of where it is, and each run could add another.
        PlaytestRecorder.PublishExisting(disk.Path, Platform(log, downloads));
        PlaytestRecorder.PublishExisting(disk.Path, Platform(log, downloads));

        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.StartsWith("Could not publish old playtest data: ", l.Message));
        // GetFiles throws for a missing folder, so this shows that the folder was made and is
        // empty.
        Assert.Empty(Directory.GetFiles(folder.Combine("Downloads", "Orbisdale")));
    }

    [Fact]
    public void A_half_line_that_cannot_be_cut_back_is_ended_so_later_records_stay_whole()
    {
        var recorder = new PlaytestRecorder(folder.Path, Anna, Boris, PlaytestRecorder.Ruleset, Platform(log));
        recorder.BeginRack(Snapshot());
        // OpenLog replaces the way the log is opened for this one shot. Setting it back to null
        // restores normal writing, and the next record has to deal with the half line.
        recorder.OpenLog = file => new UncutStream(file);
        recorder.RecordShot(0, Snapshot(), Snapshot(), Shot(), [Pocketed(1)]);
        recorder.OpenLog = null;
        recorder.RecordShot(1, Snapshot(), Snapshot(), Shot(), [Pocketed(2)]);
        recorder.EndSession();

        // The parts are session_start, rack_start, the half line, records_lost, shot_end,
        // session_end and an empty string after the last newline. The half line stands alone
        // because a newline was added before records_lost.
        string[] lines = File.ReadAllText(recorder.PathOnDevice).Split('\n');
        Assert.Equal(["session_start", "rack_start"], lines[..2].Select(TypeOf));
        // ThrowsAny is needed because the parser throws a type derived from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => TypeOf(lines[2]));
        Assert.Equal(["records_lost", "shot_end", "session_end", ""], lines[3..].Select(l => l.Length == 0 ? "" : TypeOf(l)));
        Assert.Equal(1, recorder.LostRecords);
    }

    static string TypeOf(string line)
    {
        using var document = System.Text.Json.JsonDocument.Parse(line);
        return document.RootElement.GetProperty("type").GetString()!;
    }

    /// <summary>Gets half a line onto the disk, fails, and then cannot cut the file back either.</summary>
    sealed class UncutStream(string path)
        : FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 1)
    {
        /// <summary>
        /// Half of the bytes, rounded down, go out before the failure: a record of 101 bytes leaves
        /// 50. The buffer size of 1 and the flush make sure that they are in the file when the
        /// exception is thrown.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            base.Write(buffer, offset, count / 2);
            base.Flush();
            throw new IOException("No space left on device");
        }

        /// <summary>
        /// Cutting the file back to its last whole line needs SetLength, so this failure forces the
        /// recorder to live with the half line.
        /// </summary>
        public override void SetLength(long value) => throw new IOException("Input/output error");
    }

    [Theory]
    [InlineData("endless")]
    [InlineData("a named pipe")]
    public void A_special_file_in_place_of_a_log_is_neither_waited_on_nor_copied_for_ever(string kind)
    {
        if (FaultFolder.RanInNamespace())
            return;
        // A small Downloads disk: a copy without end would run into its limit instead of filling the machine's.
        using var downloads = new FaultFolder().Mount(64);
        string logs = folder.Combine("playtests");
        Directory.CreateDirectory(logs);
        string file = Path.Combine(logs, "session_zero.jsonl");
        if (kind == "endless")
            HostileFiles.Endless(file);
        else
            HostileFiles.Pipe(file);

        // One guard covers both publishing and exporting, as each of them opens the log by itself.
        using (var guard = new PipeGuard(file))
        {
            PlaytestRecorder.PublishExisting(logs, Platform(log, new FakeDownloads(downloads.Path)));
            var clipboard = new FakeClipboard();
            Assert.StartsWith(PlaytestRecorder.ExportedPrefix, PlaytestRecorder.ExportLatest(logs, clipboard));
            // The export counts as done, with one empty text on the clipboard: a special file is
            // treated as a log without content.
            Assert.Equal("", Assert.Single(clipboard.Texts));
            Assert.False(guard.Fired, "waited on a named pipe");
        }

        Assert.Empty(log.Lines);
        // Length throws for a missing file, so this also proves that a copy was made. Its name
        // comes from the log's, with session_ replaced by Orbisdale_.
        Assert.Equal(0, new FileInfo(Path.Combine(downloads.Path, "Orbisdale", "Orbisdale_zero.jsonl")).Length);
    }

    [Fact]
    public void A_huge_side_file_is_not_read_and_a_fresh_copy_is_made()
    {
        string logs = folder.Combine("playtests");
        Directory.CreateDirectory(logs);
        string file = Path.Combine(logs, "session_0123.jsonl");
        File.WriteAllText(file, "{\"type\":\"session_start\"}\n");
        // The content begins like a real side file, so its size of 100 MB has to be what rules it
        // out.
        HostileFiles.Sparse(file + PlaytestRecorder.SideFileSuffix, 100L << 20, "file://");

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        PlaytestRecorder.PublishExisting(logs, Platform(log, new FakeDownloads(folder.Combine("Downloads"))));
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Empty(log.Lines);
        Assert.True(allocated < 4L << 20, $"publishing allocated {allocated} bytes");
        string copy = folder.Combine("Downloads", "Orbisdale", "Orbisdale_0123.jsonl");
        Assert.Equal(File.ReadAllText(file), File.ReadAllText(copy));
        // The oversized side file has been replaced by the address of the fresh copy.
        Assert.Equal(new Uri(copy).AbsoluteUri, File.ReadAllText(file + PlaytestRecorder.SideFileSuffix));
    }

    [Fact]
    public void A_huge_log_is_mirrored_by_streaming_and_the_export_refuses_it_with_its_path()
    {
        string logs = folder.Combine("playtests");
        Directory.CreateDirectory(logs);
        string file = Path.Combine(logs, "session_big.jsonl");
        // 48 MB is twelve times the 4 MB that mirroring and exporting together may allocate, so
        // neither can hold the whole log in memory.
        HostileFiles.Sparse(file, 48L << 20, "{\"type\":\"session_start\"}\n");

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        PlaytestRecorder.PublishExisting(logs, Platform(log, new FakeDownloads(folder.Combine("Downloads"))));
        var clipboard = new FakeClipboard();
        var refused = Assert.Throws<IOException>(() => PlaytestRecorder.ExportLatest(logs, clipboard));
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Empty(log.Lines);
        Assert.True(allocated < 4L << 20, $"mirror and export allocated {allocated} bytes");
        Assert.Equal(48L << 20, new FileInfo(folder.Combine("Downloads", "Orbisdale", "Orbisdale_big.jsonl")).Length);
        // The refusal ends with the log's full path, so the file can still be found and taken by
        // hand.
        Assert.Equal(PlaytestRecorder.TooLargeToExport + file, refused.Message);
        Assert.Empty(clipboard.Texts);
    }

    [Fact]
    public void Garbled_old_logs_are_mirrored_and_exported_byte_for_byte_as_found()
    {
        string logs = folder.Combine("playtests");
        Directory.CreateDirectory(logs);
        string file = Path.Combine(logs, "session_junk.jsonl");
        // A cut-off record with an invalid byte, a NUL and an unfinished two-byte sequence, then a
        // second line without a newline. None of it parses as a log record.
        byte[] junk = [.. "{\"type\":\"session_st"u8, 0xFF, 0x00, 0xC3, (byte)'\n', .. "half a li"u8];
        File.WriteAllBytes(file, junk);

        PlaytestRecorder.PublishExisting(logs, Platform(log, new FakeDownloads(folder.Combine("Downloads"))));
        var clipboard = new FakeClipboard();
        PlaytestRecorder.ExportLatest(logs, clipboard);

        Assert.Empty(log.Lines);
        Assert.Equal(junk, File.ReadAllBytes(folder.Combine("Downloads", "Orbisdale", "Orbisdale_junk.jsonl")));
        // The mirror keeps the raw bytes, but the clipboard takes text: 0xFF turns into U+FFFD
        // while the NUL passes through unchanged.
        Assert.StartsWith("{\"type\":\"session_st\uFFFD\0", Assert.Single(clipboard.Texts));
    }
}
