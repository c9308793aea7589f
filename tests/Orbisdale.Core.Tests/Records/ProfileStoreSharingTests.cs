/*
 * Runs LocalProfiles stores against a temporary folder and checks what survives on disk when other
 * stores, processes or stray files interfere. A typical test prepares the folder through a store
 * or with direct file writes, saves, and then opens a fresh LocalProfiles to read back what really
 * reached the file. CreateProfilesChild is the body of the child processes in the two-process
 * test; the lock tests stand in for another game with an open FileStream on the lock file. xUnit
 * builds a new instance per test case, so the folder and the log lines are not shared.
 */
using System.Text.Json;
using Orbisdale.Records;
using Orbisdale.Storage;

namespace Orbisdale.Core.Tests.Records;

/// <summary>Two games on one data folder, a held lock, the profile limit, and what sits at the store's path.</summary>
public sealed class ProfileStoreSharingTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly LogLines log = new();

    public void Dispose() => folder.Dispose();

    string FilePath => folder.Combine(LocalProfiles.FileName);

    /// <summary>Child process: opens the store, says "ready", waits for the go file, creates profiles "&lt;prefix&gt; 1".."&lt;prefix&gt; n" and prints
    /// "ok &lt;id&gt;" for every one the store acknowledged, "failed &lt;message&gt;" for the others.</summary>
    public static int CreateProfilesChild(string[] args)
    {
        // The order is folder, name prefix, count, go file, and the argument lists given to
        // RunAtOnce must match it. Exit code 2 marks a go file that did not come; a finished run
        // returns 0 even if some creates failed.
        string directory = args[0], prefix = args[1], go = args[3];
        int count = int.Parse(args[2]);
        var profiles = new LocalProfiles(directory, (_, _) => { });
        if (!ChildProcess.ReadyThenAwaitGo(go))
            return 2;
        for (int i = 1; i <= count; i++)
        {
            try
            {
                // The id is printed only after Create has returned, so an "ok" line means the
                // store reported the save as done.
                Console.WriteLine("ok " + profiles.Create(prefix + " " + i).Id);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.WriteLine("failed " + ex.Message);
            }
        }
        return 0;
    }

    [Fact]
    public void Two_processes_creating_profiles_at_once_lose_none_that_were_acknowledged()
    {
        string go = folder.Combine("go");
        // Both are up and waiting before either starts.
        var outputs = ChildProcess.RunAtOnce(CreateProfilesChild, go,
            [folder.Path, "Анна", "40", go], [folder.Path, "Борис", "40", go]);

        var acknowledged = outputs.SelectMany(lines => lines.Where(l => l.StartsWith("ok ")).Select(l => l[3..])).ToList();
        // Without one success from each child the checks below could pass on empty lists or
        // without any contention.
        Assert.All(outputs, lines => Assert.Contains(lines, l => l.StartsWith("ok ")));
        var final = new LocalProfiles(folder.Path, log.Write);
        Assert.Null(final.ReadProblem);
        Assert.Empty(acknowledged.Except(final.All.Select(p => p.Id)));
        // Except works on sets and would not notice an id stored twice, so duplicates need their
        // own check.
        Assert.Equal(final.All.Count, final.All.Select(p => p.Id).Distinct().Count());
        // Nothing reached the file that was not acknowledged, and no temporary file was left.
        Assert.Equal(acknowledged.Order(), final.All.Select(p => p.Id).Order());
        Assert.DoesNotContain(Directory.GetFiles(folder.Path), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public void A_store_saving_after_another_keeps_the_other_stores_profiles_and_choices()
    {
        var first = new LocalProfiles(folder.Path, log.Write);
        // Opened before the first store saves, so its memory holds no profiles. Its later Create
        // must take Анна, Вера and the remembered pair from the file instead of writing over them.
        var second = new LocalProfiles(folder.Path, log.Write);
        var anna = first.Create("Анна");
        var vera = first.Create("Вера");
        first.RememberPair(anna.Id, vera.Id);

        var boris = second.Create("Борис");
        Assert.Equal([anna.Id, vera.Id, boris.Id], second.All.Select(p => p.Id));
        Assert.Equal((anna.Id, vera.Id), (second.LastFirst, second.LastSecond));

        // A name the other store took is refused on the fresh view, which the store then shows.
        var taken = Assert.Throws<ArgumentException>(() => first.Create("борис"));
        // "борис" is refused because of "Борис", so names are compared without regard to case.
        Assert.Equal(LocalProfiles.NameTakenMessage, taken.Message);
        Assert.Equal([anna.Id, vera.Id, boris.Id], first.All.Select(p => p.Id));

        // Replaces only the first choice: the pair (anna, vera) becomes (boris, vera), not (boris,
        // "").
        first.RememberSolo(boris.Id);
        var again = new LocalProfiles(folder.Path, log.Write);
        Assert.Equal([anna.Id, vera.Id, boris.Id], again.All.Select(p => p.Id));
        Assert.Equal((boris.Id, vera.Id), (again.LastFirst, again.LastSecond));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_profile_this_store_saved_survives_a_file_that_lost_it()
    {
        var profiles = new LocalProfiles(folder.Path, log.Write);
        var anna = profiles.Create("Анна");
        File.WriteAllText(FilePath, """{"profiles":[{"id":"b1","name":"Борис","createdUtc":""}],"lastFirst":"","lastSecond":""}""");

        var vera = profiles.Create("Вера");

        // The merge puts the file's own entries first, then the saved profile the file had lost,
        // then the new one.
        Assert.Equal(["b1", anna.Id, vera.Id], new LocalProfiles(folder.Path).All.Select(p => p.Id));
    }

    [Fact]
    public void A_save_while_another_process_holds_the_lock_fails_like_a_full_disk_and_the_retry_works()
    {
        var profiles = new LocalProfiles(folder.Path, log.Write) { LockPatience = TimeSpan.FromMilliseconds(200) };
        var anna = profiles.Create("Анна");
        byte[] saved = File.ReadAllBytes(FilePath);

        // FileMode.Open needs the lock file to exist already, which the save of Анна has seen to.
        // FileShare.None makes the store's own attempt to open it fail until this block ends.
        using (new FileStream(folder.Combine(DataFolderLock.FileName), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var error = Assert.ThrowsAny<IOException>(() => profiles.Create("Борис"));
            Assert.Contains("Another Orbisdale is saving", error.Message);
            profiles.RememberSolo(anna.Id);
        }

        Assert.Equal(["Анна"], profiles.All.Select(p => p.Name));
        Assert.Equal("", profiles.LastFirst);
        Assert.Equal(saved, File.ReadAllBytes(FilePath));
        // Two saves were refused but just one line is logged. Create reports its failure by
        // throwing, while RememberSolo returns normally.
        Assert.StartsWith("Could not save local profiles: ", Assert.Single(log.Lines).Message);

        profiles.Create("Борис");
        Assert.Equal(["Анна", "Борис"], new LocalProfiles(folder.Path).All.Select(p => p.Name));
    }

    /// <summary>A name of 20 UTF-16 units that the file writes as 20 six-byte escapes: ten emoji, the first three
    /// spelling <paramref name="n"/>.</summary>
    static string WidestName(int n)
    {
        var name = new System.Text.StringBuilder();
        for (int digit = 0, rest = n; digit < 10; digit++, rest /= 10)
            name.Append(char.ConvertFromUtf32(0x1F600 + (digit < 3 ? rest % 10 : 0)));
        return name.ToString();
    }

    [Fact]
    public void The_store_stops_at_its_limit_and_the_largest_file_it_can_write_loads()
    {
        var file = new LocalProfileFile();
        // Fills all but one place directly, so that the last profile and the refused one after it
        // both go through Create.
        for (int i = 0; i < LocalProfiles.MaxProfiles - 1; i++)
            file.Profiles.Add(new LocalPlayerProfile(Guid.NewGuid().ToString("N"), WidestName(i), DateTime.UtcNow.ToString("O")));
        file.LastFirst = file.Profiles[0].Id;
        file.LastSecond = file.Profiles[1].Id;
        File.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(file, ProfilesJsonContext.File.LocalProfileFile));

        var profiles = new LocalProfiles(folder.Path, log.Write);
        Assert.Equal(LocalProfiles.MaxProfiles - 1, profiles.All.Count);
        var last = profiles.Create(WidestName(LocalProfiles.MaxProfiles - 1));
        Assert.Equal(20, last.Name.Length);
        var full = Assert.Throws<ArgumentException>(() => profiles.Create("Анна"));
        Assert.Equal(LocalProfiles.LimitMessage, full.Message);
        Assert.Equal(LocalProfiles.MaxProfiles, profiles.All.Count);

        long size = new FileInfo(FilePath).Length;
        // A name takes 120 bytes, an id 32 and a timestamp 28, which makes 180 before property
        // names and punctuation. The lower bound shows that the file really is wide, the upper one
        // that the store can load what it wrote.
        Assert.InRange(size, LocalProfiles.MaxProfiles * 240, LocalProfiles.MaxFileBytes);
        var again = new LocalProfiles(folder.Path, log.Write);
        Assert.Null(again.ReadProblem);
        Assert.Equal(profiles.All.Select(p => (p.Id, p.Name)), again.All.Select(p => (p.Id, p.Name)));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a folder with files in it")]
    public void A_folder_at_the_store_path_is_reported_as_damaged_and_kept_aside(string kind)
    {
        Directory.CreateDirectory(FilePath);
        if (kind.EndsWith("in it"))
            File.WriteAllText(Path.Combine(FilePath, "keep.txt"), "keep me");

        var profiles = new LocalProfiles(folder.Path, log.Write);
        Assert.Empty(profiles.All);
        Assert.Equal(LocalProfiles.DamagedFileMessage, profiles.ReadProblem);
        Assert.StartsWith("Could not read local profiles: ", Assert.Single(log.Lines).Message);

        var anna = profiles.Create("Анна");
        string aside = Assert.Single(Directory.GetDirectories(folder.Path, "profiles.json.broken-*"));
        // The folder is moved whole, so keep.txt travels with it; in the other case there was no
        // such file to find.
        Assert.Equal(kind.EndsWith("in it"), File.Exists(Path.Combine(aside, "keep.txt")));
        Assert.Equal(anna.Id, Assert.Single(new LocalProfiles(folder.Path).All).Id);
    }

    [Theory]
    [InlineData("relative link")]
    [InlineData("absolute link")]
    [InlineData("link to a link")]
    public void A_linked_store_is_saved_through_to_its_target(string kind)
    {
        string elsewhere = folder.Combine("elsewhere");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, "real.json");
        new LocalProfiles(elsewhere).Create("Анна");
        File.Move(Path.Combine(elsewhere, LocalProfiles.FileName), target);
        switch (kind)
        {
            case "relative link":
                File.CreateSymbolicLink(FilePath, Path.Combine("elsewhere", "real.json"));
                break;
            case "absolute link":
                File.CreateSymbolicLink(FilePath, target);
                break;
            default:
                File.CreateSymbolicLink(Path.Combine(elsewhere, "middle.json"), target);
                File.CreateSymbolicLink(FilePath, Path.Combine(elsewhere, "middle.json"));
                break;
        }
        // LinkTarget gives the link's own text without following it. The same text after the save
        // proves that the link was not replaced by a plain file, even where it leads to
        // middle.json first.
        string link = new FileInfo(FilePath).LinkTarget!;

        var profiles = new LocalProfiles(folder.Path, log.Write);
        Assert.Equal("Анна", Assert.Single(profiles.All).Name);
        profiles.Create("Борис");

        Assert.Equal(link, new FileInfo(FilePath).LinkTarget);
        // This search works because Cyrillic letters are written as themselves, unlike the emoji
        // in WidestName.
        Assert.Contains("Борис", File.ReadAllText(target));
        Assert.Equal(["Анна", "Борис"], new LocalProfiles(folder.Path).All.Select(p => p.Name));
        // Both folders are searched, since a temporary file could lie beside the link or beside
        // its target.
        Assert.DoesNotContain(Directory.GetFiles(elsewhere).Concat(Directory.GetFiles(folder.Path)), f => f.EndsWith(".tmp"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// A name counts as the store's own if it is profiles.json.tmp, or profiles.json followed by a
    /// decimal number, eight lower-case hex digits and .tmp. The first three refused names each
    /// break one part of that form: the middle, the letter case, the prefix.
    /// </summary>
    [Theory]
    [InlineData("profiles.json.tmp", true)]
    [InlineData("profiles.json.4242.0badf00d.tmp", true)]
    [InlineData("profiles.json.1.abcdef01.tmp", true)]
    [InlineData("profiles.json.mine.tmp", false)]
    [InlineData("profiles.json.4242.0BADF00D.tmp", false)]
    [InlineData("other.json.4242.0badf00d.tmp", false)]
    [InlineData("notes.tmp", false)]
    public void Temporary_files_of_unfinished_saves_are_removed_at_start_and_nothing_else(string name, bool ours)
    {
        File.WriteAllText(folder.Combine(name), "{\"half");

        new LocalProfiles(folder.Path, log.Write);

        Assert.Equal(!ours, File.Exists(folder.Combine(name)));
    }

    [Fact]
    public void A_young_temporary_file_is_left_while_another_game_holds_the_lock_and_an_old_one_goes()
    {
        string young = folder.Combine("profiles.json.77.0123abcd.tmp"), old = folder.Combine("profiles.json.78.0123abcd.tmp");
        File.WriteAllText(young, "{\"half");
        File.WriteAllText(old, "{\"half");
        // Both names have the form the store removes, so age is what separates them here: one was
        // written just now, the other looks two minutes old.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddMinutes(-2));

        // No save has run in this folder yet, so the lock file may have to be created, hence
        // OpenOrCreate.
        using (var held = new FileStream(folder.Combine(DataFolderLock.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        using (var writing = new FileStream(young, FileMode.Open, FileAccess.Write, FileShare.None))
            new LocalProfiles(folder.Path, log.Write);

        Assert.True(File.Exists(young));
        Assert.False(File.Exists(old));
    }
}
