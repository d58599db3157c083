/*
 * Overwrites the preferences and outbox files with freshly damaged bytes each round, reads them
 * through PrefsStore and ProgressOutbox, then checks that a new write can be read back. Bent makes
 * the damage, building on FuzzedReplyTests.Mutate. The random seeds are fixed, so a failing round
 * can be repeated.
 */
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;

namespace Akkhor.Game.Tests.Robust;

/// <summary>
/// The player's own files damaged in every way a crash, a full disk or a hand edit can damage them,
/// by a fixed seed: reading them never throws, and a new write afterwards still lands whole.
/// </summary>
public sealed class FuzzedFileTests : IDisposable
{
    /// <summary>
    /// A third of the variable's value: 12500 gives 4166 rounds. Unset, unreadable or non-positive
    /// values give 400.
    /// </summary>
    private static readonly int Rounds = int.TryParse(Environment.GetEnvironmentVariable("AKKHOR_FUZZ_ROUNDS"), out var n) && n > 0 ? n / 3 : 400;
    /// <summary>
    /// xUnit builds a new instance for each test, so the tests get separate folders.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "akkhor-fuzz-" + Guid.NewGuid().ToString("N"));

    public FuzzedFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that is still in use is left behind rather than failing the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private const string GoodPrefs = """{"int":{"isLoggedIn":1,"currentLevel":3,"lastUnlockedStage":4},"float":{"vol":0.5},"string":{"userName":"mita","Canvas":"SelectStage"}}""";

    /// <summary>
    /// Each json value is JSON inside a JSON string, so damage can hit the outer list or only one
    /// result.
    /// </summary>
    private const string GoodOutbox = """[{"id":"a1","player":19,"json":"{\"total_score\":40,\"xp\":70,\"data\":[{\"level\":1,\"scores\":[{\"stage\":2,\"score\":40}]}]}"},{"id":"b2","player":0,"json":"{\"xp\":5}"}]""";

    /// <summary>
    /// Mutate bends the text first; a quarter of the rounds then overwrite one byte, which can
    /// break the UTF-8, and a tenth keep only a prefix. Next excludes its upper bound, so the + 1
    /// lets the whole length be drawn too.
    /// </summary>
    private static byte[] Bent(string good, Random rnd)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(FuzzedReplyTests.Mutate(good, rnd));
        if (rnd.Next(4) == 0 && bytes.Length > 0) bytes[rnd.Next(bytes.Length)] = (byte)rnd.Next(256); // a torn sector
        return rnd.Next(10) == 0 ? bytes[..rnd.Next(bytes.Length + 1)] : bytes;
    }

    [Fact]
    public void Damaged_preferences_read_as_values_or_defaults_and_take_new_writes()
    {
        var rnd = new Random(31);
        var path = Path.Combine(_folder, PrefsStore.FileName);
        for (int i = 0; i < Rounds; i++)
        {
            File.WriteAllBytes(path, Bent(GoodPrefs, rnd));
            var store = new PrefsStore(_folder);
            // The values read are ignored because the damage may have changed them; the calls only
            // must not throw.
            store.GetInt("currentLevel", 1);
            store.GetString("userName", "");
            store.SetInt("currentLevel", 7);
            Assert.True(store.Save(), $"round {i}: the store did not save over a damaged file");
            // A second store is opened so that the 7 comes from the disk, not from the first one's
            // memory.
            Assert.Equal(7, new PrefsStore(_folder).GetInt("currentLevel", 0));
        }
    }

    [Fact]
    public void A_damaged_outbox_is_set_aside_and_new_results_are_kept()
    {
        var rnd = new Random(47);
        // Points the data folder at the temporary one for this test, which is where FilePath then
        // leads.
        using var data = UserData.Use(_folder);
        for (int i = 0; i < Rounds; i++)
        {
            File.WriteAllBytes(ProgressOutbox.FilePath, Bent(GoodOutbox, rnd));
            // Reads the damaged file once before anything is added.
            _ = ProgressOutbox.Pending;
            ProgressOutbox.Add("""{"xp":1}""", 19);
            // Looks for the new entry among others, as old ones may have survived the damage or
            // earlier rounds.
            Assert.Contains(ProgressOutbox.Pending, e => e.Json == """{"xp":1}""" && e.Player == 19);
        }
    }
}
