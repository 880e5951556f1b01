/*
 * Exercises the file helpers against real FIFOs, devices, links and folders in a temporary
 * directory. BoundedFile reads up to a cap, AtomicFile replaces whole files, AppendFile adds to
 * them, ContainedFolder resolves paths within a folder, and DamagedFile moves a file aside.
 * Refusals are checked twice: by the exception, and by looking at the disk afterwards to see that
 * nothing was changed or created. Calls that could block on a FIFO run in a task with a ten second
 * limit. The tests need Linux paths such as /proc and /dev/zero.
 */
using System.Text;
using Zelvor.Engine;
using Zelvor.Tests;

namespace Zelvor.Engine.Tests.Storage;

public class FileSafetyTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test case its own folder, as xUnit creates a new instance per case.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zelvor-files-" + Guid.NewGuid().ToString("N"));

    public FileSafetyTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// The recursive delete removes symbolic links themselves and does not follow them, so links to
    /// /dev/zero or back to this folder do no harm here.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    private string At(string name) => Path.Combine(_dir, name);

    // the read runs aside, so a read that blocks fails the test instead of hanging it
    private static async Task<Exception?> ReadWithin(string path, int cap)
    {
        var read = Task.Run(() => BoundedFile.ReadAllBytes(path, cap));
        // Returns the read's exception, or null when it succeeded. The timeout has to be caught
        // first, or it would be handed back as if the read had thrown it. WaitAsync only stops
        // waiting; a blocked read stays behind on its thread.
        try { await read.WaitAsync(TimeSpan.FromSeconds(10)); }
        catch (TimeoutException) { Assert.Fail("the read of " + path + " did not end"); }
        catch (Exception e) { return e; }
        return null;
    }

    [Fact]
    public async Task The_reader_takes_regular_files_up_to_the_cap_whatever_their_length_claims()
    {
        File.WriteAllBytes(At("ten"), Encoding.ASCII.GetBytes("0123456789"));
        // The cap is inclusive: ten bytes pass with a cap of 10 and fail with 9. ReadStart cuts
        // the content off at its cap instead of throwing.
        Assert.Equal(10, BoundedFile.ReadAllBytes(At("ten"), 10).Length);
        Assert.IsType<FileTooLargeException>(await ReadWithin(At("ten"), 9));
        Assert.Equal("0123", Encoding.ASCII.GetString(BoundedFile.ReadStart(At("ten"), 4)));
        Assert.Equal(10, BoundedFile.ReadStart(At("ten"), 1 << 20).Length);
        // The first three bytes are the UTF-8 byte order mark, which must not show up in the text;
        // the other five decode to three characters.
        Assert.Equal("\u00e9t\u00e9", BoundedFile.ReadAllText(WriteBytes("bom", [0xEF, 0xBB, 0xBF, 0xC3, 0xA9, 0x74, 0xC3, 0xA9]), 100));

        // /proc files claim a length of 0 and are read all the same
        Assert.Contains("Name:", Encoding.ASCII.GetString(BoundedFile.ReadAllBytes("/proc/self/status", 64 * 1024)));
        // /proc/self/mem is a "regular" file whose read fails: an error, not a crash or a hang
        Assert.IsAssignableFrom<IOException>(await ReadWithin("/proc/self/mem", 1024));
    }

    [Fact]
    public async Task The_reader_refuses_fifos_devices_and_folders_without_blocking()
    {
        SpecialFiles.MakeFifo(At("fifo"));
        File.CreateSymbolicLink(At("zero-link"), "/dev/zero");
        // Opening a FIFO for reading normally waits for a writer, and /dev/zero never ends, so a
        // size limit alone would not cover these. The link shows that the kind is judged by what
        // the path leads to.
        foreach (var path in new[] { At("fifo"), "/dev/zero", At("zero-link"), _dir })
        {
            var e = await ReadWithin(path, 1024);
            Assert.IsAssignableFrom<IOException>(e);
            Assert.Contains("not a regular file", e!.Message);
        }
        // A missing file keeps its own exception type, so callers can tell it from a refused one.
        Assert.IsType<FileNotFoundException>(await ReadWithin(At("missing"), 10));
    }

    [Fact]
    public void A_write_replaces_only_a_regular_file_and_never_writes_through_a_link()
    {
        string outside = At("outside.txt");
        File.WriteAllText(outside, "keep");
        SpecialFiles.MakeFifo(At("fifo"));
        File.CreateSymbolicLink(At("link"), outside);
        Directory.CreateDirectory(At("folder"));
        var refused = new List<string> { At("fifo"), At("link"), At("folder") };
        // Creating a device node usually needs privileges, so this case joins only where it
        // succeeds.
        if (SpecialFiles.TryMakeNullDevice(At("null"))) refused.Add(At("null"));

        foreach (var target in refused)
        {
            // The kind is taken before the attempt and compared after it, which shows that the
            // target was neither replaced nor removed. The temporary file must not remain either.
            var kind = FileKinds.Of(target);
            var e = Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(target, "png"));
            Assert.Contains("left as it is", e.Message);
            Assert.Equal(kind, FileKinds.Of(target));
            Assert.False(File.Exists(target + AtomicFile.TempSuffix));
        }
        Assert.Equal("keep", File.ReadAllText(outside));

        AtomicFile.WriteAllText(At("new.txt"), "a");
        // The first write creates the file and the second replaces it; neither may leave a
        // temporary file behind.
        AtomicFile.WriteAllText(At("new.txt"), "b");
        Assert.Equal("b", File.ReadAllText(At("new.txt")));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_dir), e => e.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_inside_a_folder_does_not_leave_it_through_a_link()
    {
        string data = At("data");
        string elsewhere = At("elsewhere");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(elsewhere);
        // Two links inside data: STORE leads out to a sibling folder, alias leads to a folder that
        // is still inside.
        Directory.CreateSymbolicLink(Path.Combine(data, "STORE"), elsewhere);
        Directory.CreateDirectory(Path.Combine(data, "inner"));
        Directory.CreateSymbolicLink(Path.Combine(data, "alias"), Path.Combine(data, "inner"));

        var e = Assert.ThrowsAny<IOException>(() =>
            AtomicFile.WriteAllText(Path.Combine(data, "STORE", "screenshots", "a.png"), "png", within: data));
        Assert.Contains("outside", e.Message);
        // Empty also means that the missing screenshots folder was not created on the far side of
        // the link before the refusal.
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(Path.Combine(data, "..", "b.png"), "png", within: data));

        // a link that stays inside is fine
        AtomicFile.WriteAllText(Path.Combine(data, "alias", "c.png"), "png", within: data);
        Assert.True(File.Exists(Path.Combine(data, "inner", "c.png")));
        // Missing parent folders inside the limit are created on the way.
        AtomicFile.WriteAllText(Path.Combine(data, "new", "deeper", "d.png"), "png", within: data);
        Assert.True(ContainedFolder.IsWithin(Path.Combine(data, "new", "deeper", "d.png"), data));
        // The path lies under data by its text, but resolving STORE takes it elsewhere.
        Assert.False(ContainedFolder.IsWithin(Path.Combine(data, "STORE", "x"), data));
    }

    [Fact]
    public async Task An_append_adds_only_to_a_regular_file_inside_the_folder_and_never_blocks()
    {
        string data = At("data");
        Directory.CreateDirectory(Path.Combine(data, "inner"));
        File.WriteAllText(At("outside.txt"), "keep\n");
        SpecialFiles.MakeFifo(Path.Combine(data, "fifo"));
        File.CreateSymbolicLink(Path.Combine(data, "link"), At("outside.txt"));
        // The target does not exist yet. An append that followed this link would create kept.txt,
        // so its absence is checked below; a link as the final name is refused even when it points
        // inside.
        File.CreateSymbolicLink(Path.Combine(data, "inner-link"), Path.Combine(data, "inner", "kept.txt"));
        Directory.CreateSymbolicLink(Path.Combine(data, "away"), _dir);
        // Covers special files, links, a folder, paths through a linked folder with and without
        // existing parents, and a step up with "..".
        var refused = new List<string> { "fifo", "link", "inner-link", "inner", "away/outside.txt", "away/new/x.txt", "../y.txt" };
        if (SpecialFiles.TryMakeNullDevice(Path.Combine(data, "null"))) refused.Add("null");

        foreach (var name in refused)
        {
            string target = Path.Combine(data, name);
            var kind = FileKinds.Of(target);
            // aside, so an open that blocks fails the test instead of hanging it
            var append = Task.Run(() => AppendFile.AppendAllBytes(target, "line\n"u8, data));
            var e = await Assert.ThrowsAnyAsync<IOException>(() => append.WaitAsync(TimeSpan.FromSeconds(10)));
            // Either wording is accepted, as the refusal may concern the target itself or the
            // place it leads to.
            Assert.True(e.Message.Contains("left as it is") || e.Message.Contains("outside"), name + ": " + e.Message);
            Assert.Equal(kind, FileKinds.Of(target));
        }
        Assert.Equal("keep\n", File.ReadAllText(At("outside.txt")));
        Assert.False(File.Exists(Path.Combine(data, "inner", "kept.txt")));
        // away leads to the test's root folder, so a parent folder made through it would appear
        // here.
        Assert.False(Directory.Exists(At("new")));

        AppendFile.AppendAllBytes(Path.Combine(data, "logs", "a.log"), "one\n"u8, data);
        // The first call made both the folder and the file; this one must add to the end, not
        // replace.
        AppendFile.AppendAllBytes(Path.Combine(data, "logs", "a.log"), "two\n"u8, data);
        Assert.Equal("one\ntwo\n", File.ReadAllText(Path.Combine(data, "logs", "a.log")));
    }

    [Fact]
    public void A_folder_is_looked_up_or_made_only_inside_its_containing_folder()
    {
        string data = At("data");
        Directory.CreateDirectory(data);
        // At("") is the test's root folder, the parent of data, so this link leads out.
        Directory.CreateSymbolicLink(Path.Combine(data, "away"), At(""));
        Directory.CreateDirectory(Path.Combine(data, "inner"));
        Directory.CreateSymbolicLink(Path.Combine(data, "alias"), Path.Combine(data, "inner"));

        // A missing folder inside the limit gives null and is not created, whereas a path that
        // leads out throws, even if nothing exists there.
        Assert.Null(ContainedFolder.Existing(Path.Combine(data, "push", "inbox"), data));
        Assert.False(Directory.Exists(Path.Combine(data, "push")));
        // The returned path has the link resolved, alias becoming inner. Existing finds the folder
        // on the next line only because Create has just made it.
        Assert.Equal(Path.Combine(data, "inner", "x"), ContainedFolder.Create(Path.Combine(data, "alias", "x"), data));
        Assert.Equal(Path.Combine(data, "inner", "x"), ContainedFolder.Existing(Path.Combine(data, "alias", "x"), data));
        foreach (var leadsOut in new[] { Path.Combine(data, "away"), Path.Combine(data, "away", "made") })
        {
            Assert.ThrowsAny<IOException>(() => ContainedFolder.Existing(leadsOut, data));
            Assert.ThrowsAny<IOException>(() => ContainedFolder.Create(leadsOut, data));
        }
        Assert.False(Directory.Exists(At("made")));
    }

    [Fact]
    public void Set_aside_names_never_collide()
    {
        var names = new HashSet<string>();
        for (int i = 0; i < 4; i++)
        {
            File.WriteAllText(At("f.json"), "v" + i);
            // MoveAside takes the file away and returns its new path, so each round writes f.json
            // afresh. Add returns false for a repeated name.
            Assert.True(names.Add(DamagedFile.MoveAside(At("f.json"))));
        }
        // Reading the contents back shows that no earlier copy was overwritten. They are sorted
        // because a HashSet promises no order.
        Assert.Equal(["v0", "v1", "v2", "v3"], names.Select(File.ReadAllText).Order());
    }

    /// <summary>
    /// Returns the full path so that the call can stand directly as a reader's argument.
    /// </summary>
    private string WriteBytes(string name, byte[] bytes)
    {
        File.WriteAllBytes(At(name), bytes);
        return At(name);
    }
}
