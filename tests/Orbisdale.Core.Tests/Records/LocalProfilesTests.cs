/*
 * Checks the LocalProfiles store: its name rules, the players it remembers, its JSON file, and how
 * it copes with a broken file or a failed save. xUnit creates a new instance of the class for each
 * test, so no folder or log is shared between tests. A test typically opens a store, changes it,
 * and then reads the file directly or opens a second store on the same folder to see what reached
 * the disk. The captured log lines show whether loading complained.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Orbisdale.Records;

namespace Orbisdale.Core.Tests.Records;

public sealed class LocalProfilesTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly LogLines log = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each call builds a separate store that loads from the same folder, which stands in for
    /// restarting the program.
    /// </summary>
    LocalProfiles Open() => new(folder.Path, log.Write);

    string FilePath => folder.Combine("profiles.json");

    // The lock every save takes; it stays in the data folder.
    const string DataFolderLockName = "orbisdale.lock";

    public static TheoryData<string?, string?, string?> Names => new()
    {
        // raw name, stored name (null: refused), message
        { "  Анна  ", "Анна", null },
        { "Анна Мария-Луиза 2", "Анна Мария-Луиза 2", null },
        { "12345678901234567890", "12345678901234567890", null },
        { "  12345678901234567890\t ", "12345678901234567890", null },
        { "🎱 Игрок", "🎱 Игрок", null },
        { "a\u00a0b", "a\u00a0b", null },
        { null, null, LocalProfiles.NameLengthMessage },
        { "", null, LocalProfiles.NameLengthMessage },
        { "     ", null, LocalProfiles.NameLengthMessage },
        { "123456789012345678901", null, LocalProfiles.NameLengthMessage },
        // 19 letters and an emoji are 21 UTF-16 units
        { "1234567890123456789🎱", null, LocalProfiles.NameLengthMessage },
        { "a\tb", null, LocalProfiles.NameCharacterMessage },
        { "a\nb", null, LocalProfiles.NameCharacterMessage },
        { "a\u0000b", null, LocalProfiles.NameCharacterMessage },
        { "a\u007fb", null, LocalProfiles.NameCharacterMessage },
        { "a\u009fb", null, LocalProfiles.NameCharacterMessage },
        // length is checked before characters
        { "12345678901234\t567890123456789", null, LocalProfiles.NameLengthMessage },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Create_applies_the_name_rules(string? raw, string? stored, string? message)
    {
        var profiles = Open();
        if (stored is not null)
        {
            var profile = profiles.Create(raw);
            Assert.Equal(stored, profile.Name);
            Assert.Matches("^[0-9a-f]{32}$", profile.Id);
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}Z$", profile.CreatedUtc);
            // The store lists the very object it returned, not an equal copy.
            Assert.Same(profile, Assert.Single(profiles.All));
        }
        else
        {
            var error = Assert.Throws<ArgumentException>(() => profiles.Create(raw));
            // An ArgumentException given a parameter name appends it to Message, so this exact
            // match also requires that none is passed.
            Assert.Equal(message, error.Message);
            Assert.Empty(profiles.All);
            // A refused name must be caught before anything is saved, so not even an empty file
            // appears.
            Assert.False(File.Exists(FilePath));
        }
    }

    [Theory]
    [InlineData("Анна", "анна")]
    [InlineData("Анна", "АННА")]
    [InlineData("Ёжик", "ёжик")]
    [InlineData("Bob", "bOB")]
    [InlineData("Анна", " Анна ")]
    public void Names_are_unique_without_regard_to_case(string first, string second)
    {
        var profiles = Open();
        profiles.Create(first);
        // The Cyrillic rows, Ё among them, fail if case is folded for ASCII only; the last row
        // shows that the name is trimmed before it is compared.
        var error = Assert.Throws<ArgumentException>(() => profiles.Create(second));
        Assert.Equal(LocalProfiles.NameTakenMessage, error.Message);
        Assert.Single(profiles.All);
    }

    [Fact]
    public void Similar_but_different_names_are_separate_profiles()
    {
        var profiles = Open();
        var a = profiles.Create("Анна");
        var b = profiles.Create("Аня");
        var c = profiles.Create("Анна 2");
        Assert.Equal([a, b, c], profiles.All);
        Assert.Equal(3, profiles.All.Select(p => p.Id).Distinct().Count());
        Assert.Same(b, profiles.Find(b.Id));
        // Ids are matched exactly, so the upper-case form finds nothing, and a null id gives null
        // instead of an exception.
        Assert.Null(profiles.Find(b.Id.ToUpperInvariant()));
        Assert.Null(profiles.Find(null));
    }

    [Fact]
    public void RememberPair_and_RememberSolo_check_choices_and_persist_them()
    {
        var profiles = Open();
        var a = profiles.Create("Анна");
        var b = profiles.Create("Борис");
        var c = profiles.Create("Вера");
        // An empty string, not null, means that no player is remembered.
        Assert.Equal("", profiles.LastFirst);
        Assert.Equal("", profiles.LastSecond);

        // A pair needs two different, existing profiles; the rows break this with a repeated id,
        // an unknown id on either side, and nulls.
        foreach (var (first, second) in new (string?, string?)[] { (a.Id, a.Id), (a.Id, "nobody"), ("nobody", a.Id), (null, a.Id), (null, null) })
        {
            var error = Assert.Throws<ArgumentException>(() => profiles.RememberPair(first, second));
            Assert.Equal(LocalProfiles.PairMessage, error.Message);
        }
        foreach (var id in new[] { "nobody", null, "" })
        {
            var error = Assert.Throws<ArgumentException>(() => profiles.RememberSolo(id));
            Assert.Equal(LocalProfiles.SoloMessage, error.Message);
        }
        // The refused calls must not have stored a part of their arguments.
        Assert.Equal("", profiles.LastFirst);

        profiles.RememberPair(a.Id, c.Id);
        // RememberSolo replaces only the first player: the pair (a, c) becomes (b, c), so c is
        // still offered as the second.
        profiles.RememberSolo(b.Id);
        Assert.Equal(b.Id, profiles.LastFirst);
        Assert.Equal(c.Id, profiles.LastSecond);

        var reopened = Open();
        Assert.Equal(b.Id, reopened.LastFirst);
        Assert.Equal(c.Id, reopened.LastSecond);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_file_round_trips_with_its_keys_in_order()
    {
        var profiles = Open();
        // Opening a store writes nothing; the file appears with the first change.
        Assert.False(File.Exists(FilePath));
        var a = profiles.Create("Анна");
        var b = profiles.Create("Ёжик 🎱");
        profiles.RememberSolo(b.Id);

        string text = File.ReadAllText(FilePath);
        // A line break shows that the JSON is written over several lines.
        Assert.Contains('\n', text);
        using (var document = JsonDocument.Parse(text))
        {
            var root = document.RootElement;
            // Keys are compared as a sequence, so reordering the stored properties fails here as
            // surely as renaming them. The unset lastSecond is written as an empty string, not
            // left out.
            Assert.Equal(["profiles", "lastFirst", "lastSecond"], RecordsKit.Keys(root));
            Assert.Equal("", root.GetProperty("lastSecond").GetString());
            foreach (var profile in root.GetProperty("profiles").EnumerateArray())
                Assert.Equal(["id", "name", "createdUtc"], RecordsKit.Keys(profile));
        }

        var reopened = Open();
        // Compared by field values, because the reopened store has created its own profile
        // objects.
        Assert.Equal(
            new[] { a, b }.Select(p => (p.Id, p.Name, p.CreatedUtc)),
            reopened.All.Select(p => (p.Id, p.Name, p.CreatedUtc)));
        Assert.Equal(b.Id, reopened.LastFirst);
        // The full listing proves that several saves leave no temporary file behind.
        Assert.Equal([DataFolderLockName, "profiles.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_missing_folder_is_created_and_extra_or_null_keys_are_tolerated()
    {
        string nested = folder.Combine("a", "b");
        Assert.Empty(new LocalProfiles(nested, log.Write).All);
        Assert.True(Directory.Exists(nested));

        // The null entry is dropped, the unknown keys are ignored, and the null or missing texts
        // become empty strings. None of this counts as damage, so nothing is logged.
        File.WriteAllText(FilePath, """
            {"version":3,"profiles":[null,{"id":"x1","name":null,"colour":"red"}],"lastFirst":null}
            """);
        var profiles = Open();
        var only = Assert.Single(profiles.All);
        Assert.Equal(("x1", "", ""), (only.Id, only.Name, only.CreatedUtc));
        Assert.Equal("", profiles.LastFirst);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// A null reason means that only the start of the message is checked. A missing or null
    /// profiles list makes the file broken, unlike a missing lastSecond, which the test above
    /// accepts.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("{", null)]
    [InlineData("not json at all", null)]
    [InlineData("[]", null)]
    [InlineData("{}", null)]
    [InlineData("""{"profiles":[{"id":5}]}""", null)]
    [InlineData("null", "Invalid profiles file")]
    [InlineData("""{"profiles":null,"lastFirst":"x"}""", "Invalid profiles file")]
    public void A_broken_file_gives_an_empty_store_one_error_line_and_is_kept_aside(string content, string? reason)
    {
        File.WriteAllText(FilePath, content);
        var profiles = Open();

        Assert.Empty(profiles.All);
        var (level, message) = Assert.Single(log.Lines);
        Assert.Equal(CoreLogLevel.Error, level);
        Assert.StartsWith("Could not read local profiles: ", message);
        if (reason is not null)
            Assert.Equal("Could not read local profiles: " + reason, message);
        // Loading leaves the broken file where it is; it is moved aside only when a save is about
        // to replace it.
        Assert.Equal(content, File.ReadAllText(FilePath));

        var anna = profiles.Create("Анна");
        // This second save follows a good one, so it must not set another file aside; the check
        // below expects exactly one.
        profiles.RememberSolo(anna.Id);

        string broken = Assert.Single(Directory.GetFiles(folder.Path, "profiles.json.broken-*"));
        Assert.Matches(@"profiles\.json\.broken-\d{8}T\d{13}Z$", broken);
        Assert.Equal(content, File.ReadAllText(broken));
        Assert.Equal(anna.Id, Assert.Single(Open().All).Id);
        // Still the one line from the first load: neither the saves nor the reopened store add
        // another.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_save_that_fails_half_way_leaves_the_previous_file()
    {
        var profiles = Open();
        var anna = profiles.Create("Анна");
        byte[] before = File.ReadAllBytes(FilePath);

        // The first 20 bytes reach the temporary file before the error, so the save breaks in the
        // middle of writing and not on opening.
        profiles.OpenTemporary = file => new FailingStream(new FileStream(file, FileMode.Create), failAfter: 20);
        Assert.Throws<IOException>(() => profiles.Create("Борис"));

        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Equal([DataFolderLockName, "profiles.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
        // The store is as it was: no profile that the file does not hold, and the same name can be tried again.
        Assert.Equal(["Анна"], profiles.All.Select(p => p.Name));
        // The failure is reported twice, by the exception and by SaveError, which stays set until
        // a save succeeds.
        Assert.NotNull(profiles.SaveError);

        // Null brings back the store's own way of opening the temporary file.
        profiles.OpenTemporary = null;
        var boris = profiles.Create("Борис");
        Assert.Null(profiles.SaveError);
        Assert.Equal([anna.Id, boris.Id], Open().All.Select(p => p.Id));
    }

    /// <summary>Writes the first bytes through, then fails as a full disk would.</summary>
    sealed class FailingStream(Stream inner, int failAfter) : Stream
    {
        /// <summary>
        /// Bytes already passed to the inner stream; it never exceeds failAfter.
        /// </summary>
        int written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        /// <summary>
        /// Seeking, reading and resizing throw, so a store that came to rely on them would fail
        /// here with another exception type.
        /// </summary>
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Forwards to the span overload so that both ways of writing share one byte count.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With failAfter 20, a write of 15 bytes passes and leaves room for 5; a following
            // write of 10 stores 5 and throws. After that any write that isn't empty throws at
            // once.
            int room = Math.Max(0, failAfter - written);
            inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            written += Math.Min(room, buffer.Length);
            if (buffer.Length > room)
                throw new IOException("No space left on device");
        }

        protected override void Dispose(bool disposing)
        {
            // Closes the real file; left open, it could not be deleted on Windows, and the test
            // expects no temporary file to remain.
            if (disposing)
                inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
