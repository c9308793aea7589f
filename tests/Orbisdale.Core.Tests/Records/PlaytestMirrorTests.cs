/*
 * Checks the copy of a playtest log that PlaytestRecorder keeps under Downloads, with both the log
 * and the copy inside a temporary folder. Two tests drive a live recorder: they write records,
 * find the copy through the side file beside the log, and compare the two files byte for byte. The
 * third lays out leftover files by hand and calls the static PublishExisting on them. The shared
 * log collects what the recorder reports and must end empty, so a mirroring error that is only
 * logged fails a test as well.
 */
using Orbisdale.Records;
using static Orbisdale.Core.Tests.Records.RecordsKit;

namespace Orbisdale.Core.Tests.Records;

/// <summary>The Downloads copy grows by what each record adds, stays byte for byte the log, and mends itself whole
/// when someone changed it; leftovers of a killed mirror are cleared at start-up.</summary>
public sealed class PlaytestMirrorTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly LogLines log = new();

    public void Dispose() => folder.Dispose();

    string Logs => folder.Combine("playtests");
    string Mirror => folder.Combine("Downloads", PlaytestRecorder.DownloadsFolderName);

    PlaytestRecorder Recorder() =>
        new(Logs, Anna, Boris, PlaytestRecorder.Ruleset, Platform(log, new FakeDownloads(folder.Combine("Downloads"))));

    /// <summary>
    /// The side file holds the copy's place as a URI, and LocalPath turns it back into a path. The
    /// tests thus follow the place the recorder wrote down instead of building the file name
    /// themselves.
    /// </summary>
    static string CopyOf(PlaytestRecorder recorder) =>
        new Uri(File.ReadAllText(recorder.PathOnDevice + PlaytestRecorder.SideFileSuffix)).LocalPath;

    /// <summary>Bytes this thread has handed to write calls so far (Linux).</summary>
    static long WrittenByThisThread()
    {
        // The kernel counts wchar per thread here, so only writes made on the test's own thread
        // are seen.
        foreach (string line in File.ReadAllLines("/proc/thread-self/io"))
        {
            if (line.StartsWith("wchar:", StringComparison.Ordinal))
                return long.Parse(line["wchar:".Length..].Trim());
        }
        throw new InvalidOperationException("no wchar in /proc/thread-self/io");
    }

    /// <summary>
    /// A multiple of ten gives a long shot record and other numbers a short rematch record, so 1000
    /// calls make 100 shots and 900 rematches. For example, i = 10 is a shot by player 0 that pots
    /// ball 3. BeginRack must come first, since RecordShot writes nothing without a rack.
    /// </summary>
    static void OneRecord(PlaytestRecorder recorder, int i)
    {
        if (i % 10 == 0)
            recorder.RecordShot(i % 2, Snapshot(), Snapshot(player: 1 - i % 2), Shot(), [Pocketed(1 + i % 4)]);
        else
            recorder.RematchRequested(i % 3 == 0);
    }

    [Fact]
    public void A_thousand_records_write_about_twice_the_log_and_the_copy_is_the_log_after_every_record()
    {
        var recorder = Recorder();
        recorder.BeginRack(Snapshot());
        string copy = CopyOf(recorder);

        long sizeBefore = new FileInfo(recorder.PathOnDevice).Length;
        long before = WrittenByThisThread();
        long compared = 0;
        for (int i = 0; i < 1000; i++)
        {
            OneRecord(recorder, i);
            // Reading does not count as writing, so the check may sit inside the measured loop.
            byte[] logBytes = File.ReadAllBytes(recorder.PathOnDevice);
            Assert.Equal(logBytes, File.ReadAllBytes(copy));
            compared++;
        }
        long written = WrittenByThisThread() - before;

        long size = new FileInfo(recorder.PathOnDevice).Length;
        Assert.Equal(1000, compared);
        // The two extra records are session_start from the constructor and rack_start from
        // BeginRack.
        Assert.Equal(1002, ReadLog(recorder.PathOnDevice).Count);
        // Appending to both files costs about twice the log. Rewriting the copy for each record
        // would cost hundreds of times its final size, far above this bound.
        Assert.True(written <= 3 * size, $"1000 records wrote {written} bytes for a log of {size} bytes");
        // The measure sees the writes at all: the log and its copy each grew by this much.
        Assert.True(written >= 2 * (size - sizeBefore), $"the log and its copy grew by {2 * (size - sizeBefore)} bytes, yet only {written} were written");
        Assert.Empty(log.Lines);
        Assert.Equal([copy], Directory.GetFiles(Mirror));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("emptied")]
    [InlineData("same length, other last bytes")]
    [InlineData("grown by junk")]
    [InlineData("replaced by a link")]
    public void A_copy_someone_changed_is_written_whole_again_at_the_next_record(string change)
    {
        var recorder = Recorder();
        recorder.BeginRack(Snapshot());
        OneRecord(recorder, 0);
        string copy = CopyOf(recorder);
        byte[] bytes = File.ReadAllBytes(copy);
        string outside = folder.Combine("outside.txt");
        File.WriteAllText(outside, "keep me");
        switch (change)
        {
            case "cut short": File.WriteAllBytes(copy, bytes[..^7]); break;
            case "emptied": File.WriteAllBytes(copy, []); break;
            // The length stays the same, so comparing sizes alone would not notice this change.
            case "same length, other last bytes": bytes[^2] = (byte)'!'; File.WriteAllBytes(copy, bytes); break;
            case "grown by junk": File.AppendAllText(copy, "junk\n"); break;
            // Writing through the link would overwrite outside.txt, so the recorder has to replace
            // the link itself with a regular file.
            case "replaced by a link":
                File.Delete(copy);
                File.CreateSymbolicLink(copy, outside);
                break;
        }

        OneRecord(recorder, 1);

        Assert.Equal(File.ReadAllBytes(recorder.PathOnDevice), File.ReadAllBytes(copy));
        Assert.Null(new FileInfo(copy).LinkTarget);
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Empty(log.Lines);
        Assert.Equal([copy], Directory.GetFiles(Mirror));
    }

    /// <summary>
    /// Only a temporary name of the mirror's own shape may go: "mine" and "notes.tmp" stay though
    /// their content is just as broken. A matching file also stays while it is held open, or while
    /// it is empty and fresh.
    /// </summary>
    [Theory]
    [InlineData("Orbisdale_0123.jsonl.tmp", "left by a killed game", false)]
    [InlineData("Orbisdale_0123.jsonl.4242.0badf00d.tmp", "left by a killed game", false)]
    [InlineData("Orbisdale_0123 (1).jsonl.4242.0badf00d.tmp", "left by a killed game", false)]
    [InlineData("Orbisdale_0123.jsonl.4242.0badf00d.tmp", "being written", true)]
    [InlineData("Orbisdale_0123.jsonl.4242.0badf00d.tmp", "empty and young", true)]
    [InlineData("Orbisdale_0123.jsonl.4242.0badf00d.tmp", "empty and old", false)]
    [InlineData("Orbisdale_0123.jsonl.mine.tmp", "left by a killed game", true)]
    [InlineData("notes.tmp", "left by a killed game", true)]
    public void Leftovers_of_a_killed_mirror_are_removed_at_start_up_and_nothing_else(string name, string state, bool stays)
    {
        Directory.CreateDirectory(Logs);
        File.WriteAllText(Path.Combine(Logs, "session_0123.jsonl"), "{\"type\":\"session_start\"}\n");
        Directory.CreateDirectory(Mirror);
        string file = Path.Combine(Mirror, name);
        File.WriteAllText(file, state.StartsWith("empty") ? "" : "{\"type\":\"sess");
        if (state.EndsWith("old"))
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(-2));
        string side = Path.Combine(Logs, "session_0123.jsonl.download-uri.99.0badf00d.tmp");
        File.WriteAllText(side, "file:///half");

        // The exclusive stream plays a writer still at work and is held open until PublishExisting
        // returns. In the other states it is null, which using accepts.
        using (state == "being written" ? new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.None) : null)
            PlaytestRecorder.PublishExisting(Logs, Platform(log, new FakeDownloads(folder.Combine("Downloads"))));

        Assert.Equal(stays, File.Exists(file));
        Assert.False(File.Exists(side));
        Assert.True(File.Exists(Path.Combine(Mirror, "Orbisdale_0123.jsonl")));
        Assert.Empty(log.Lines);
    }
}
