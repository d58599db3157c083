/*
 * Checks that PrefsStore keeps typed values in a JSON file, and that a failed write or a damaged
 * file never stops the game from starting. Most tests write through one store and then build a
 * second one on the same TempFolder, because only a new store proves what reached the disk.
 * Warnings are read through Log.Capture. The last test covers the static Prefs facade, which
 * forwards to PrefsStore.Current, a value that belongs to the current async flow.
 */
using System.Text;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;

namespace Akkhor.Engine.Tests.Storage;

public class PrefsStoreTests
{
    [Fact]
    public void Values_survive_a_new_store_on_the_same_folder()
    {
        using var dir = new TempFolder();
        var a = new PrefsStore(dir.Path);
        a.SetInt("lastUnlockedStage", 7);
        a.SetFloat("volume", 0.1f);
        // JSON has no number literal for NaN, so this value needs a form of its own in the file.
        // NaN is not equal to itself either, which is why the check uses IsNaN.
        a.SetFloat("odd", float.NaN);
        a.SetString("name", "অমি \"quoted\"");
        a.SetInt("gone", 1);
        a.DeleteKey("gone");

        // No save call comes before this line, so the setters and DeleteKey must have written the
        // file themselves.
        var b = new PrefsStore(dir.Path);
        Assert.Equal(7, b.GetInt("lastUnlockedStage"));
        Assert.Equal(0.1f, b.GetFloat("volume"));
        Assert.True(float.IsNaN(b.GetFloat("odd")));
        Assert.Equal("অমি \"quoted\"", b.GetString("name"));
        Assert.False(b.HasKey("gone"));

        b.DeleteAll();
        Assert.False(new PrefsStore(dir.Path).HasKey("name"));
    }

    [Fact]
    public void Reading_a_key_as_another_type_gives_the_default()
    {
        using var dir = new TempFolder();
        var p = new PrefsStore(dir.Path);
        p.SetInt("i", 5);
        p.SetString("s", "5");
        p.SetFloat("f", 5f);

        Assert.Equal("dflt", p.GetString("i", "dflt"));
        // Numbers are not converted between types: the stored int 5 read as a float gives 0, not
        // 5.
        Assert.Equal(0f, p.GetFloat("i"));
        Assert.Equal(-1, p.GetInt("s", -1));
        Assert.Equal(0, p.GetInt("f"));
        Assert.Equal("", p.GetString("f"));
        Assert.Equal(9, p.GetInt("missing", 9));
        Assert.True(p.HasKey("i") && p.HasKey("s") && p.HasKey("f"));

        // A key changes type when set with another one.
        p.SetString("i", "now text");
        // A new store is built for each check, so the int entry must be gone from the file as
        // well, not just hidden in memory.
        Assert.Equal(0, new PrefsStore(dir.Path).GetInt("i"));
        Assert.Equal("now text", new PrefsStore(dir.Path).GetString("i"));
    }

    [Fact]
    public void A_crash_before_the_rename_keeps_the_old_file()
    {
        using var dir = new TempFolder();
        var p = new PrefsStore(dir.Path);
        p.SetInt("stage", 1);
        var before = File.ReadAllBytes(p.FilePath);

        // The hook runs when the temp file is complete but has not yet replaced the real one.
        // Throwing here stops the save at that point. The temp file has to sit in the same folder,
        // since a rename is a single step only within one volume.
        p.BeforeReplace = temp =>
        {
            Assert.True(File.Exists(temp));
            Assert.Equal(dir.Path, Path.GetDirectoryName(temp));
            throw new IOException("power cut");
        };
        using (var cap = Log.Capture())
        {
            p.SetInt("stage", 2); // must not throw
            Assert.Contains(cap.Warnings, w => w.Contains("power cut"));
        }
        // Memory and disk now differ: the running store answers 2, while the file and any store
        // that loads it still say 1.
        Assert.Equal(2, p.GetInt("stage"));
        Assert.Equal(before, File.ReadAllBytes(p.FilePath));
        Assert.Equal(1, new PrefsStore(dir.Path).GetInt("stage"));

        // A real crash leaves the temp file behind; it is ignored and cleared on the next start.
        var stray = p.FilePath + AtomicFile.TempMarker + "0123";
        File.WriteAllText(stray, "{\"int\":{\"sta");
        var again = new PrefsStore(dir.Path);
        Assert.Equal(1, again.GetInt("stage"));
        Assert.False(File.Exists(stray));
        // Just the preferences file may remain, so neither the failed save nor the stray file
        // leaves anything behind.
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Theory]
    [InlineData("{\"int\":{\"stage\":3},\"string\":{\"na")] // truncated mid-write
    [InlineData("")]
    [InlineData("\u0000\u0000\u0000")]
    [InlineData("[1,2]")]
    [InlineData("{\"int\":{\"stage\":\"three\"}}")]
    [InlineData("{\"int\":{\"stage\":2.5}}")]
    [InlineData("{\"float\":{\"v\":\"abc\"}}")]
    [InlineData("{\"string\":[]}")]
    public void A_damaged_file_is_reported_set_aside_and_treated_as_empty(string content)
    {
        using var dir = new TempFolder();
        var path = dir.File(PrefsStore.FileName);
        // Written without a byte order mark, so the file holds nothing but the given text.
        File.WriteAllText(path, content, new UTF8Encoding(false));

        using var cap = Log.Capture();
        var p = new PrefsStore(dir.Path);

        // Nothing is salvaged from a damaged file. The first case still has a readable stage of 3
        // before the cut, yet the key must be missing.
        Assert.False(p.HasKey("stage"));
        Assert.Contains(cap.Warnings, w => w.Contains("damaged"));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        // The file is moved away, not copied, so the next save starts from a clean name and the
        // old bytes stay in the .corrupt file.
        Assert.False(File.Exists(path));

        p.SetInt("stage", 4);
        Assert.Equal(4, new PrefsStore(dir.Path).GetInt("stage"));
    }

    [Fact]
    public async Task The_facade_follows_the_store_of_each_flow()
    {
        using var d1 = new TempFolder();
        using var d2 = new TempFolder();
        var s1 = new PrefsStore(d1.Path);
        var s2 = new PrefsStore(d2.Path);

        async Task Host(PrefsStore store, int value)
        {
            await Task.Yield();
            // Set after the yield, inside this task's own flow. The two hosts run at the same time
            // with the same key, so a Current shared by the whole process would mix their values.
            PrefsStore.Current = store; // the host sets it on its own flow
            for (var i = 0; i < 20; i++)
            {
                Prefs.SetInt("k", value + i);
                await Task.Delay(1);
                Assert.Equal(value + i, Prefs.GetInt("k"));
            }
        }
        await Task.WhenAll(Task.Run(() => Host(s1, 100)), Task.Run(() => Host(s2, 200)));

        // The last pass has i = 19, so the stores end on 100 + 19 and 200 + 19.
        Assert.Equal(119, s1.GetInt("k"));
        Assert.Equal(219, s2.GetInt("k"));

        // With no store set, the facade uses the shared store of the flow's data folder.
        using (UserData.Use(d1.Path))
        {
            Prefs.SetString("via", "folder");
            Assert.Same(PrefsStore.ForFolder(d1.Path), PrefsStore.Current);
        }
        // The value was written through the folder's shared store, so s1 reads the file again
        // before it is asked.
        s1.Reload();
        Assert.Equal("folder", s1.GetString("via"));
    }
}
