/*
 * Checks that KeyValueStore keeps its values through restarts and damaged files. A restart is a
 * second store opened on the same path with no save or close in between, so each Set must have
 * reached the disk when it returns. A write leaves the state before it in a .bak file. A file that
 * cannot be read as a store is set aside under a .damaged- name, and the backup, or failing that
 * an empty store, takes its place.
 */
using Quelbrod.Engine;
using Quelbrod.Engine.Storage;

namespace Quelbrod.Engine.Tests.Core;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test case, so each starts in an empty
    /// folder of its own, which Dispose removes.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("quelbrod-store-").FullName;
    string FilePath => Path.Combine(dir, "prefs.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_keys_keep_their_type()
    {
        var s = new KeyValueStore(FilePath);
        s.SetInt("isSound", 1);
        s.SetString("pro_mng_p_name", "Zoë Ørsted");
        // A key has one type at a time: the string set next replaces this number, so GetInt falls
        // back to 0 after the restart.
        s.SetInt("x", 1);
        s.SetString("x", "now a string");

        var again = new KeyValueStore(FilePath);
        Assert.Equal(1, again.GetInt("isSound"));
        Assert.Equal("Zoë Ørsted", again.GetString("pro_mng_p_name"));
        Assert.Equal(0, again.GetInt("x"));
        Assert.Equal("now a string", again.GetString("x"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"ints\": {\"best_score_key\": 4")]          // cut off mid-write
    [InlineData("\0\0\0\0")]
    [InlineData("{\"ints\": {\"best_score_key\": \"four\"}}")]
    [InlineData("[1, 2, 3]")]
    public void A_damaged_file_is_set_aside_and_the_last_good_state_is_kept(string damage)
    {
        var s = new KeyValueStore(FilePath);
        s.SetInt("best_score_key", 3);
        s.SetInt("best_score_key", 4);                   // the backup now holds 3, the file 4
        File.WriteAllText(FilePath, damage);

        var recovered = new KeyValueStore(FilePath);
        // Recovery gives 3 and not 4, as the backup is one write behind: the latest change is
        // lost, but nothing older.
        Assert.Equal(3, recovered.GetInt("best_score_key"));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));

        recovered.SetInt("best_score_key", 5);
        Assert.Equal(5, new KeyValueStore(FilePath).GetInt("best_score_key"));
    }

    // Files that parse as JSON but not as a store: each is set aside for the backup, never read as empty.
    [Theory]
    [InlineData("{\"ints\": {\"VIRTUAL_CURRENCY\": 1, \"VIRTUAL_CURRENCY\": 2}, \"strings\": {}}")]
    [InlineData("{\"ints\": {}, \"strings\": {}, \"ints\": {}}")]
    [InlineData("{\"ints\": [1, 2, 3], \"strings\": {}}")]
    [InlineData("{\"ints\": {}, \"strings\": \"Ann\"}")]
    [InlineData("{\"ints\": {\"VIRTUAL_CURRENCY\": 1.5}, \"strings\": {}}")]
    [InlineData("{\"ints\": {\"VIRTUAL_CURRENCY\": 99999999999}, \"strings\": {}}")]
    [InlineData("{\"ints\": {\"VIRTUAL_CURRENCY\": null}, \"strings\": {}}")]
    [InlineData("{\"ints\": {}, \"strings\": {\"pro_mng_p_name\": 7}}")]
    [InlineData("{\"ints\": {}}")]
    [InlineData("{}")]
    public void A_file_of_the_wrong_shape_is_set_aside_and_the_backup_keeps_the_coins_and_name(string wrong)
    {
        var log = new List<string>();
        // Sinks are static, so without the finally block this list would go on receiving lines
        // from later tests.
        DevLog.AddSink(log.Add);
        try
        {
            // Three writes are needed. After two, the backup would hold the coins but not yet the
            // name; the third moves both into it.
            var s = new KeyValueStore(FilePath);
            s.SetInt("VIRTUAL_CURRENCY", 350);
            s.SetString("pro_mng_p_name", "Ann");
            s.SetInt("isSound", 1);                      // the backup now holds the coins and the name
            File.WriteAllText(FilePath, wrong);

            var recovered = new KeyValueStore(FilePath);

            Assert.Equal((350, "Ann"), (recovered.GetInt("VIRTUAL_CURRENCY"), recovered.GetString("pro_mng_p_name")));
            Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
            Assert.Contains(log, l => l.Contains("was damaged (", StringComparison.Ordinal));
            // The name is read again after this write to show that the values recovered from the
            // backup are saved along with the new one.
            recovered.SetInt("VIRTUAL_CURRENCY", 450);
            Assert.Equal((450, "Ann"), (new KeyValueStore(FilePath).GetInt("VIRTUAL_CURRENCY"), new KeyValueStore(FilePath).GetString("pro_mng_p_name")));
        }
        finally
        {
            DevLog.ClearSinks();
        }
    }

    [Fact]
    public void A_duplicate_key_in_both_the_file_and_the_backup_starts_empty_without_crashing()
    {
        // The two values agree, yet the repeated key alone makes the file count as damaged.
        const string twice = "{\"ints\": {\"a\": 1, \"a\": 1}, \"strings\": {}}";
        File.WriteAllText(FilePath, twice);
        File.WriteAllText(FilePath + ".bak", twice);

        var s = new KeyValueStore(FilePath);

        Assert.False(s.HasKey("a"));
        // The pattern matches both prefs.json.damaged-* and prefs.json.bak.damaged-*, so the main
        // file and the backup must each have been set aside.
        Assert.Equal(2, Directory.GetFiles(dir, "prefs.json*.damaged-*").Length);
    }

    [Fact]
    public void A_damaged_file_with_no_backup_starts_empty_without_crashing()
    {
        // The file is written directly and no store has saved before, so there is no backup to
        // fall back on.
        File.WriteAllText(FilePath, "not json");
        var s = new KeyValueStore(FilePath);
        Assert.False(s.HasKey("anything"));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
    }
}
