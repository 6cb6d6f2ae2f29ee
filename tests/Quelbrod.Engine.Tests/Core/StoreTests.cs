using Quelbrod.Engine.Storage;

namespace Quelbrod.Engine.Tests.Core;

public sealed class StoreTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("quelbrod-store-").FullName;
    string FilePath => Path.Combine(dir, "prefs.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_keys_keep_their_type()
    {
        var s = new KeyValueStore(FilePath);
        s.SetInt("isSound", 1);
        s.SetString("pro_mng_p_name", "Zoë Ørsted");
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
        Assert.Equal(3, recovered.GetInt("best_score_key"));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));

        recovered.SetInt("best_score_key", 5);
        Assert.Equal(5, new KeyValueStore(FilePath).GetInt("best_score_key"));
    }

    [Fact]
    public void A_damaged_file_with_no_backup_starts_empty_without_crashing()
    {
        File.WriteAllText(FilePath, "not json");
        var s = new KeyValueStore(FilePath);
        Assert.False(s.HasKey("anything"));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
    }
}
