/*
 * Checks how PlaytestRecorder gets session logs out of app storage: through the clipboard, and as
 * copies in an Orbisdale folder inside Downloads. Beside each copied log lies a side file ending
 * in .download-uri that holds the address of its copy, and this decides whether a copy is
 * rewritten or newly created. Copies are made by a live recorder as it writes, or by
 * PublishExisting for logs already on disk. Failures must only add a warning to the log, so most
 * tests end by inspecting the captured lines. Each test works in a temporary folder of its own.
 */
using Orbisdale.Records;
using static Orbisdale.Core.Tests.Records.RecordsKit;

namespace Orbisdale.Core.Tests.Records;

public sealed class PlaytestExportTests : IDisposable
{
    /// <summary>
    /// The prefixes tell who failed: the first comes from a live recorder, the second from
    /// PublishExisting. What follows them depends on the error, so tests compare only the start.
    /// </summary>
    const string MirrorWarning = "Playtest data remains in app storage; automatic Download copy failed: ";
    const string PublishWarning = "Could not publish old playtest data: ";

    readonly TempFolder folder = new();
    readonly LogLines log = new();

    /// <summary>
    /// Runs before each test. The Mirror folder is deliberately not created, so the code under test
    /// has to do it.
    /// </summary>
    public PlaytestExportTests()
    {
        Directory.CreateDirectory(Logs);
        Directory.CreateDirectory(Downloads);
    }

    public void Dispose() => folder.Dispose();

    string Logs => folder.Combine("playtests");

    string Downloads => folder.Combine("Downloads");

    string Mirror => Path.Combine(Downloads, "Orbisdale");

    /// <summary>
    /// Constructing a recorder already writes the first record, and with a Downloads folder also
    /// the first copy; tests rely on both without calling another method.
    /// </summary>
    PlaytestRecorder Recorder(IDownloadsFolder? downloads) =>
        new(Logs, Anna, Boris, PlaytestRecorder.Ruleset, Platform(log, downloads));

    string WriteLog(string id, string text, DateTime writtenUtc)
    {
        string file = Path.Combine(Logs, "session_" + id + ".jsonl");
        File.WriteAllText(file, text);
        // Set after writing, since writing updates the time itself; explicit times keep the order
        // independent of how fast the test runs.
        File.SetLastWriteTimeUtc(file, writtenUtc);
        return file;
    }

    /// <summary>
    /// LocalPath turns the file address back into a plain path and undoes its escapes; the Uri
    /// constructor throws if the text is not an absolute address.
    /// </summary>
    static string CopyPathFromSideFile(string log) => new Uri(File.ReadAllText(log + ".download-uri")).LocalPath;

    [Fact]
    public void LatestPath_picks_the_newest_log_by_write_time()
    {
        // A missing folder and an empty one both give null rather than an exception.
        Assert.Null(PlaytestRecorder.LatestPath(folder.Combine("missing")));
        Assert.Null(PlaytestRecorder.LatestPath(Logs));

        var now = DateTime.UtcNow;
        WriteLog("aaaa", "{}\n", now.AddMinutes(-10));
        string newer = WriteLog("zzzz", "{}\n", now.AddMinutes(-5));
        WriteLog("mmmm", "{}\n", now.AddMinutes(-7));
        // Neither side files, other names nor sub-folders count.
        File.WriteAllText(newer.Replace("zzzz", "yyyy") + ".download-uri", "x");
        File.WriteAllText(Path.Combine(Logs, "other.jsonl"), "{}\n");
        Directory.CreateDirectory(Path.Combine(Logs, "session_sub.jsonl"));
        // This gives the wrongly named file the newest time of all, so only its name can keep it
        // from being picked.
        File.SetLastWriteTimeUtc(Path.Combine(Logs, "other.jsonl"), now);

        Assert.Equal(newer, PlaytestRecorder.LatestPath(Logs));
        // Touching aaaa makes it the newest though it sorts first by name, which shows that the
        // time decides and not the name.
        File.SetLastWriteTimeUtc(Path.Combine(Logs, "session_aaaa.jsonl"), now);
        Assert.Equal(Path.Combine(Logs, "session_aaaa.jsonl"), PlaytestRecorder.LatestPath(Logs));
    }

    [Fact]
    public void ExportLatest_copies_the_newest_log_to_the_clipboard()
    {
        var clipboard = new FakeClipboard();
        Assert.Equal("Пока нет данных для экспорта", PlaytestRecorder.ExportLatest(folder.Combine("missing"), clipboard));
        Assert.Equal("Пока нет данных для экспорта", PlaytestRecorder.ExportLatest(Logs, clipboard));
        // With no log to export the clipboard isn't needed, so a null one gives the same message
        // here but an exception at the end of the test.
        Assert.Equal("Пока нет данных для экспорта", PlaytestRecorder.ExportLatest(Logs, null));
        Assert.Empty(clipboard.Texts);

        // An hour old, so the recorder's log is clearly the newer one.
        WriteLog("old", "old\n", DateTime.UtcNow.AddHours(-1));
        var recorder = Recorder(null);
        recorder.EndSession();

        string status = PlaytestRecorder.ExportLatest(Logs, clipboard);
        Assert.Equal("JSONL скопирован · session_" + recorder.SessionId + ".jsonl", status);
        Assert.Equal(File.ReadAllText(recorder.PathOnDevice), Assert.Single(clipboard.Texts));

        // Without a clipboard the export fails instead of claiming success.
        Assert.Throws<InvalidOperationException>(() => PlaytestRecorder.ExportLatest(Logs, null));
    }

    [Fact]
    public void The_first_record_creates_one_copy_and_later_records_rewrite_it()
    {
        var recorder = Recorder(new FakeDownloads(Downloads));
        string copy = Path.Combine(Mirror, "Orbisdale_" + recorder.SessionId + ".jsonl");
        string side = recorder.PathOnDevice + ".download-uri";

        // Checked before any other call on the recorder: the record written on construction is
        // enough to create the copy.
        Assert.Equal([copy], Directory.GetFiles(Mirror));
        Assert.Equal(File.ReadAllBytes(recorder.PathOnDevice), File.ReadAllBytes(copy));
        string uri = File.ReadAllText(side);
        Assert.StartsWith("file://", uri);
        Assert.Equal(copy, new Uri(uri).LocalPath);

        recorder.BeginRack(Snapshot());
        recorder.RecordShot(0, Snapshot(), Snapshot(), Shot(), [Pocketed(1)]);
        recorder.EndSession();

        // Still one file with the same address: later records bring the existing copy up to date
        // instead of adding copies.
        Assert.Equal([copy], Directory.GetFiles(Mirror));
        Assert.Equal(File.ReadAllBytes(recorder.PathOnDevice), File.ReadAllBytes(copy));
        Assert.Equal(uri, File.ReadAllText(side));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Without_a_Downloads_folder_nothing_is_mirrored_and_nothing_logged()
    {
        var recorder = Recorder(new FakeDownloads(null));
        recorder.EndSession();
        // Covers a platform with no Downloads service at all, next to a service that has no folder
        // to offer.
        Recorder(null).EndSession();
        PlaytestRecorder.PublishExisting(Logs, Platform(log, new FakeDownloads(null)));

        Assert.Empty(Directory.GetFiles(Logs, "*.download-uri"));
        Assert.False(Directory.Exists(Mirror));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_failing_mirror_logs_once_and_stops_for_that_recorder()
    {
        // A file where the Orbisdale folder should be makes every copy fail.
        File.WriteAllText(Mirror, "in the way");
        var downloads = new FakeDownloads(Downloads);
        var recorder = Recorder(downloads);
        recorder.BeginRack(Snapshot());
        // From here on a copy would succeed, so the missing folder below proves that the recorder
        // gave up after its first failure and did not just fail again.
        File.Delete(Mirror);
        recorder.EndSession();

        var (level, message) = Assert.Single(log.Lines);
        Assert.Equal(CoreLogLevel.Warning, level);
        Assert.StartsWith(MirrorWarning, message);
        Assert.False(Directory.Exists(Mirror));
        // The log in app storage is unaffected by the failed copy: the start, rack and end records
        // are all there.
        Assert.Equal(3, ReadLog(recorder.PathOnDevice).Count);

        // A new recorder tries again.
        var next = Recorder(downloads);
        // Giving up is remembered by the recorder, not by the shared downloads object, so a new
        // recorder copies normally.
        Assert.True(File.Exists(Path.Combine(Mirror, "Orbisdale_" + next.SessionId + ".jsonl")));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_copy_the_user_deleted_is_not_brought_back()
    {
        var recorder = Recorder(new FakeDownloads(Downloads));
        string copy = CopyPathFromSideFile(recorder.PathOnDevice);
        // The side file stays and still names the copy. That is how a copy the user deleted is
        // told from one never made, and only the latter is created.
        File.Delete(copy);
        recorder.BeginRack(Snapshot());
        recorder.EndSession();

        // Two records follow the deletion but only one warning appears, as the recorder stops
        // after the first failure.
        Assert.StartsWith(MirrorWarning, Assert.Single(log.Lines).Message);
        Assert.False(File.Exists(copy));

        PlaytestRecorder.PublishExisting(Logs, Platform(log, new FakeDownloads(Downloads)));
        // PublishExisting does not know that the recorder gave up: it tries once more and adds a
        // warning of its own.
        Assert.Equal(2, log.Lines.Count);
        Assert.StartsWith(PublishWarning, log.Lines[1].Message);
        Assert.False(File.Exists(copy));
    }

    [Fact]
    public void PublishExisting_rewrites_known_copies_and_creates_missing_ones()
    {
        var downloads = new FakeDownloads(Downloads);
        var known = Recorder(downloads);
        string knownCopy = CopyPathFromSideFile(known.PathOnDevice);
        File.WriteAllText(knownCopy, "stale");
        // Appended behind the recorder's back, so only PublishExisting can bring this line into
        // the copy.
        File.AppendAllText(known.PathOnDevice, "{\"type\":\"later\"}\n");
        // This log has no side file, so it takes the path that creates a new copy.
        string fresh = WriteLog("1234abcd", "{\"type\":\"session_start\"}\n", DateTime.UtcNow);

        PlaytestRecorder.PublishExisting(Logs, Platform(log, downloads));
        // A missing log folder is nothing to publish; it must not throw or log.
        PlaytestRecorder.PublishExisting(folder.Combine("missing"), Platform(log, downloads));

        string freshCopy = Path.Combine(Mirror, "Orbisdale_1234abcd.jsonl");
        // The known copy's name holds a random session id, so compare both lists in one order.
        Assert.Equal(new[] { freshCopy, knownCopy }.Order(StringComparer.Ordinal), Directory.GetFiles(Mirror).Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllText(known.PathOnDevice), File.ReadAllText(knownCopy));
        Assert.Equal(File.ReadAllText(fresh), File.ReadAllText(freshCopy));
        Assert.Equal(freshCopy, CopyPathFromSideFile(fresh));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void PublishExisting_goes_on_after_a_failing_file()
    {
        var downloads = new FakeDownloads(Downloads);
        string first = WriteLog("aaaa", "a\n", DateTime.UtcNow);
        string second = WriteLog("bbbb", "b\n", DateTime.UtcNow);
        // The first run gives both logs a copy and a side file; deleting one copy then makes that
        // log fail in the second run.
        PlaytestRecorder.PublishExisting(Logs, Platform(log, downloads));
        File.Delete(CopyPathFromSideFile(first));
        File.AppendAllText(second, "more\n");

        PlaytestRecorder.PublishExisting(Logs, Platform(log, downloads));

        var (level, message) = Assert.Single(log.Lines);
        Assert.Equal(CoreLogLevel.Warning, level);
        Assert.StartsWith(PublishWarning, message);
        // The new line reached the copy, so the other log's failure did not end the run.
        Assert.Equal("b\nmore\n", File.ReadAllText(CopyPathFromSideFile(second)));
    }

    /// <summary>
    /// A stored address is used only if it names a .jsonl file directly in the Orbisdale folder.
    /// The rows break this with a foreign path, a web address, plain text, a climb through "..",
    /// another extension, an escaped null character, a trailing slash, raw odd characters and blank
    /// text.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/elsewhere/Orbisdale_x.jsonl")]
    [InlineData("https://example.com/Orbisdale_x.jsonl")]
    [InlineData("not a uri")]
    [InlineData("file:///{downloads}/Orbisdale/../Orbisdale_x.jsonl")]
    [InlineData("file:///{downloads}/Orbisdale/notes.txt")]
    [InlineData("file:///{downloads}/Orbisdale/a%00b.jsonl")]
    [InlineData("file:///{downloads}/Orbisdale/Orbisdale_cafe.jsonl/")]
    [InlineData("file:///{downloads}/Orbisdale/\u0000\uFFFF.jsonl")]
    [InlineData("")]
    [InlineData("\n\n\n")]
    public void A_side_file_pointing_outside_our_Downloads_folder_is_replaced(string sideText)
    {
        string outside = folder.Combine("outside.txt");
        File.WriteAllText(outside, "keep me");
        string source = WriteLog("cafe", "log\n", DateTime.UtcNow);
        File.WriteAllText(source + ".download-uri", sideText.Replace("/{downloads}", Downloads));

        PlaytestRecorder.PublishExisting(Logs, Platform(log, new FakeDownloads(Downloads)));

        string copy = Path.Combine(Mirror, "Orbisdale_cafe.jsonl");
        Assert.Equal([copy], Directory.GetFiles(Mirror));
        Assert.Equal("log\n", File.ReadAllText(copy));
        // The side file is rewritten too, so the next run finds a valid address and updates this
        // copy.
        Assert.Equal(copy, CopyPathFromSideFile(source));
        Assert.Equal("keep me", File.ReadAllText(outside));
        // An unusable address counts as no copy yet and is replaced silently, unlike a valid one
        // whose file is gone, which gives a warning.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_taken_copy_name_gets_a_suffix_instead_of_being_overwritten()
    {
        Directory.CreateDirectory(Mirror);
        string taken = Path.Combine(Mirror, "Orbisdale_beef.jsonl");
        // No side file links this file to our log, so it must be treated as belonging to someone
        // else.
        File.WriteAllText(taken, "someone else's");
        string source = WriteLog("beef", "ours\n", DateTime.UtcNow);

        PlaytestRecorder.PublishExisting(Logs, Platform(log, new FakeDownloads(Downloads)));

        string copy = Path.Combine(Mirror, "Orbisdale_beef (1).jsonl");
        // The side file has to hold the name with the suffix; with the plain name, a later run
        // would overwrite the other file.
        Assert.Equal(copy, CopyPathFromSideFile(source));
        Assert.Equal("ours\n", File.ReadAllText(copy));
        Assert.Equal("someone else's", File.ReadAllText(taken));
    }

    [Theory]
    [InlineData("/data/playtests/session_0123abcd.jsonl", "Orbisdale_0123abcd.jsonl")]
    [InlineData("session_.jsonl", "Orbisdale_.jsonl")]
    public void Copies_are_named_after_the_session(string source, string name)
    {
        // Works on the text of the path alone: the folder is dropped and session_ becomes
        // Orbisdale_, even when the id between prefix and extension is empty.
        Assert.Equal(name, PlaytestRecorder.DisplayName(source));
    }
}
