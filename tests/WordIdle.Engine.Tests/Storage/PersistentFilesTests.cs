/*
 * Checks text files written through PersistentFiles and the id that InstallId keeps in a file,
 * using real files in throwaway folders. Results are read back with System.IO as well, so the
 * storage code is not judged only by its own reads. The failure tests put a folder or a file where
 * the code needs the other kind, which makes reads and writes fail without touching permissions.
 * The kill test leaves the writing to a child process, so that the writer can die while this
 * process lives on to inspect the file.
 */
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Storage;

public class PersistentFilesTests
{
    [Fact]
    public void Text_round_trips_and_names_resolve_inside_the_data_folder()
    {
        using var dir = new TempDir();
        // Bare names resolve against this data path. The folder does not exist yet, so the two
        // checks below also cover a missing folder.
        using var host = new HeadlessHost(dataPath: dir.File("data"));
        Assert.Null(PersistentFiles.ReadAllText("QUEUE"));
        Assert.False(PersistentFiles.Exists("QUEUE"));

        PersistentFiles.WriteAllTextAtomic("QUEUE", "first ✓"); // creates the data folder
        PersistentFiles.WriteAllTextAtomic("QUEUE", "second ✓");
        Assert.Equal("second ✓", PersistentFiles.ReadAllText("QUEUE"));
        Assert.Equal("second ✓", File.ReadAllText(dir.File("data/QUEUE")));
        Assert.Equal(new[] { dir.File("data/QUEUE") }, Directory.GetFiles(dir.File("data"))); // no temp left
        // A full path is used as it stands and reaches the same file as the bare name.
        Assert.True(PersistentFiles.Exists(dir.File("data/QUEUE")));

        PersistentFiles.Delete("QUEUE");
        PersistentFiles.Delete("QUEUE"); // absent is fine
        Assert.False(PersistentFiles.Exists("QUEUE"));
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void An_unreadable_file_reads_as_null_with_a_log_line()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        // A folder at the path makes the read fail although something is there. The result is null
        // as for an absent file, so only the log line tells the two apart.
        Directory.CreateDirectory(dir.File("folder"));
        Assert.Null(PersistentFiles.ReadAllText(dir.File("folder")));
        Assert.True(host.LogContains("Could not read " + dir.File("folder")));
    }

    public static TheoryData<string> WriteFailures => new() { "temp path blocked", "folder blocked" };

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void A_failed_write_throws_and_leaves_the_old_text(string failure)
    {
        using var dir = new TempDir();
        string target = dir.File("save.json");
        File.WriteAllText(target, "old");
        // In both cases save.json keeps "old". Only the folder case writes elsewhere, to
        // save.json/inner.json.
        string failingTarget = target;
        if (failure == "temp path blocked")
            Directory.CreateDirectory(PersistentFiles.TempPathOf(target)); // the temp file cannot be created
        else
            failingTarget = Path.Combine(target, "inner.json"); // a file stands where the folder must go

        // ThrowsAny accepts types derived from IOException, where Throws would demand that exact
        // type.
        Assert.ThrowsAny<IOException>(() => PersistentFiles.WriteAllTextAtomic(failingTarget, "new"));
        Assert.Equal("old", File.ReadAllText(target));
    }

    [Fact]
    public void A_leftover_temp_file_from_a_killed_writer_is_overwritten()
    {
        using var dir = new TempDir();
        string target = dir.File("save.json");
        File.WriteAllText(PersistentFiles.TempPathOf(target), "half a wri");
        PersistentFiles.WriteAllTextAtomic(target, "whole");
        Assert.Equal("whole", File.ReadAllText(target));
        Assert.False(File.Exists(PersistentFiles.TempPathOf(target)));
    }

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_a_whole_version()
    {
        using var dir = new TempDir();
        string target = dir.File("queue.txt");
        for (int round = 0; round < 3; round++)
        {
            // The target is shared by the rounds, so later writers start from the file a killed
            // one left.
            ChildProcess.RunUntilLineThenKill("writing", "files", target);
            string text = File.ReadAllText(target);
            int nl = text.IndexOf('\n');
            // An empty file or one without a header line gives -1 here.
            Assert.True(nl > 0, $"cut file of {text.Length} chars");
            var head = text[..nl].Split(' ');
            int version = int.Parse(head[0]), length = int.Parse(head[1]);
            Assert.True(version >= 3);
            // The header is "version length" and the rest is the body. With "28 5\nccccc" the
            // break is at 4 and the text has 10 chars, so 10 - 4 - 1 = 5.
            Assert.Equal(length, text.Length - nl - 1);
            // The body repeats one letter chosen by the version: 28 % 26 = 2 gives 'c'. A mix of
            // two neighbouring versions would show a second letter.
            Assert.All(text[(nl + 1)..].ToCharArray().Distinct(), c => Assert.Equal((char)('a' + version % 26), c));
        }
    }

    [Fact]
    public void The_install_id_is_made_once_and_kept()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        string fresh = dir.File("fresh"), kept = dir.File("kept"), garbage = dir.File("garbage"), blocked = dir.File("blocked");
        string known = Guid.NewGuid().ToString("D");
        // Upper case, a leading space and a line break are added on purpose: the id must come back
        // trimmed and in lower case.
        Directory.CreateDirectory(kept); File.WriteAllText(Path.Combine(kept, InstallId.FileName), " " + known.ToUpperInvariant() + "\n");
        Directory.CreateDirectory(garbage); File.WriteAllText(Path.Combine(garbage, InstallId.FileName), "not a guid");
        Directory.CreateDirectory(Path.Combine(blocked, InstallId.FileName));

        string id = InstallId.Get(fresh);
        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal(id, InstallId.Get(fresh));
        Assert.Equal(id, File.ReadAllText(Path.Combine(fresh, InstallId.FileName)));

        Assert.Equal(known, InstallId.Get(kept)); // an earlier run's id

        string replaced = InstallId.Get(garbage);
        // The replacement has to be on disk, or the next run would make yet another id.
        Assert.Equal(replaced, File.ReadAllText(Path.Combine(garbage, InstallId.FileName)));

        string temporary = InstallId.Get(blocked); // unreadable: used for this run, the entry is left alone
        Assert.True(Guid.TryParse(temporary, out _));
        Assert.True(Directory.Exists(Path.Combine(blocked, InstallId.FileName)));
        Assert.NotEqual(id, temporary);
    }
}
