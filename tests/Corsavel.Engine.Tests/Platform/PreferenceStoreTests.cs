/*
 * Checks the key-value preference stores in memory and in a file. The first test uses the memory
 * store to fix the typing rules: a value is read back only through the getter of the type it was
 * written with. The file tests save through one FilePreferenceStore and open a second on the same
 * path, so what they see came from disk and not from the first object's memory. Damaged files, a
 * leftover temporary file and a path that cannot be written cover the failure paths.
 */
using System.Text;
using Corsavel.Engine.Platform;

namespace Corsavel.Engine.Tests.Platform;

public class PreferenceStoreTests
{
    [Fact]
    public void Values_are_typed_and_a_read_of_another_type_gives_the_default()
    {
        var store = new MemoryPreferenceStore();
        Assert.Equal("noAccount", store.getString("username", "noAccount"));
        // With no default argument an absent key reads as the empty string.
        Assert.Equal("", store.getString("username"));
        Assert.Equal(-1, store.getInt("currentClueNumber", -1));

        store.setInt("trophies", 12);
        Assert.Equal(12, store.getInt("trophies", 0));
        Assert.Equal("err", store.getString("trophies", "err"));
        // The stored integer 12 is not converted to 12f or to "12"; a getter of another type
        // behaves as if the key were absent.
        Assert.Equal(-1f, store.getFloat("trophies", -1f));

        store.setString("trophies", "12");            // a write of another type replaces the type
        Assert.Equal(0, store.getInt("trophies", 0));
        Assert.Equal("12", store.getString("trophies"));

        store.setFloat("latitude", 40.25f);
        Assert.Equal(40.25f, store.getFloat("latitude", -1f));
        Assert.Equal(7, store.getInt("latitude", 7));

        Assert.False(store.hasKey("Trophies"));       // keys are case-sensitive
        Assert.True(store.hasKey("trophies"));
        store.deleteKey("trophies");
        Assert.False(store.hasKey("trophies"));
        Assert.True(store.hasKey("latitude"));
        store.deleteAll();
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void A_saved_file_reads_back_every_value_with_its_type()
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        var store = new FilePreferenceStore(path);
        // Quotes, a backslash, a newline and characters outside the basic plane must survive the
        // JSON escaping and the encoding.
        store.setString("username", "O'Neil \"\\ ü 🏴‍☠️\n|^");
        store.setString("empty", "");
        store.setString("Ключ", "значение");
        store.setInt("min", int.MinValue);
        store.setInt("max", int.MaxValue);
        store.setFloat("lat", -111.663f);
        store.setFloat("big", float.MaxValue);
        store.setFloat("tiny", float.Epsilon);
        // JSON has no number literal for NaN or the infinities. The comparison of values below
        // still works for NaN, because float's Equals treats NaN as equal to itself, unlike the ==
        // operator.
        store.setFloat("nan", float.NaN);
        store.setFloat("inf", float.NegativeInfinity);
        store.save();
        Assert.False(store.IsDirty);

        var again = new FilePreferenceStore(path);
        // Both key lists are sorted first, so the test does not depend on the order in which a
        // store lists its keys.
        Assert.Equal(store.Keys.Order(StringComparer.Ordinal), again.Keys.Order(StringComparer.Ordinal));
        foreach (var key in store.Keys) Assert.Equal(store.GetValue(key), again.GetValue(key));
        Assert.Equal("", again.getString("lat", ""));  // still a float, not text
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        // Saving an emptied store must overwrite the old contents, or the third store would read
        // them back.
        again.deleteAll();
        again.save();
        Assert.Empty(new FilePreferenceStore(path).Keys);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"text\":{\"username\":\"bob\"")]             // cut off mid-write
    [InlineData("[1,2,3]")]
    [InlineData("{\"integer\":{\"trophies\":\"twelve\"}}")]
    [InlineData("{\"integer\":{\"trophies\":1e12}}")]
    [InlineData("{\"text\":[]}")]
    [InlineData("\u0000\u0000\u0000")]
    public void A_corrupt_file_is_set_aside_and_the_store_starts_empty(string content)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("preferences.json");
        // The encoder writes no byte order mark, so the file holds exactly the test's content, and
        // the first case is a file of zero bytes.
        File.WriteAllText(path, content, new UTF8Encoding(false));

        var store = new FilePreferenceStore(path);

        Assert.Empty(store.Keys);
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "preferences.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(log.Any($"set aside as {aside}"));

        // The store must stay usable after the bad file was moved away: this save creates the file
        // anew at the original path.
        store.setString("username", "bob");
        store.save();
        Assert.Equal("bob", new FilePreferenceStore(path).getString("username"));
    }

    [Fact]
    public void A_leftover_temporary_file_is_ignored_and_a_failed_save_keeps_the_changes()
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        File.WriteAllText(path, "{\"text\":{\"username\":\"bob\"}}");
        // The constructor must read the complete file, not this truncated one, and has removed the
        // temporary file by the time it returns.
        File.WriteAllText(path + AtomicFile.TemporarySuffix, "{\"text\":{\"username\":\"ha");
        var store = new FilePreferenceStore(path);
        Assert.Equal("bob", store.getString("username"));
        Assert.False(File.Exists(path + AtomicFile.TemporarySuffix));

        File.WriteAllText(dir.File("blocker"), "");       // a file where the folder should be
        using var log = new LogCapture();
        // The parent of this path is a file, so the save cannot succeed. It logs instead of
        // throwing, and the store stays dirty.
        var blocked = new FilePreferenceStore(Path.Combine(dir.File("blocker"), "preferences.json"));
        blocked.setInt("x", 1);
        blocked.save();
        Assert.True(blocked.IsDirty);
        Assert.True(log.Any("preferences could not be saved"));
    }
}
