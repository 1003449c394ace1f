using Lumaquill.Engine.Core;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.Core;

public class PreferencesFileTests
{
    private static string Entry(string type, string value) => $"{{\"type\":\"{type}\",\"value\":\"{value}\"}}";

    [Theory]
    [InlineData("{\"type\":\"int\",\"value\":7}")]
    [InlineData("\"just text\"")]
    [InlineData("{\"type\":\"double\",\"value\":\"1\"}")]
    [InlineData("{\"value\":\"1\"}")]
    [InlineData("null")]
    public void One_wrongly_typed_entry_costs_that_entry_only_and_the_file_is_kept_aside(string damagedEntry)
    {
        using var host = new TestHost();
        string file = Path.Combine(host.DataPath, "preferences.json");
        string original = $"{{\"Handedness\":{Entry("string", "Left")},\"broken\":{damagedEntry},\"n\":{Entry("int", "7")}}}";
        File.WriteAllText(file, original);

        Assert.Equal("Left", Preferences.GetString("Handedness"));
        Assert.Equal(7, Preferences.GetInt("n"));
        Assert.False(Preferences.HasKey("broken"));
        Assert.True(host.Logged(LogType.Warning, "'broken'"));
        Assert.Equal(original, File.ReadAllText(Assert.Single(Directory.GetFiles(host.DataPath, "preferences.json.damaged-*"))));

        // The file was rewritten with the good entries, so the next start neither loses them nor warns again.
        host.Runtime.Preferences.Reload();
        Assert.Equal("Left", Preferences.GetString("Handedness"));
        Assert.DoesNotContain("broken", File.ReadAllText(file));
    }

    [Fact]
    public void A_value_too_large_to_save_fails_the_save_cleanly_and_the_stored_file_stays()
    {
        using var host = new TestHost();
        Preferences.SetString("kept", "yes");
        Preferences.Save();
        string before = File.ReadAllText(Path.Combine(host.DataPath, "preferences.json"));

        Preferences.SetString("huge", new string('x', PreferencesStore.MaxValueChars + 1));
        var error = Assert.Throws<IOException>(Preferences.Save);

        Assert.Contains("'huge'", error.Message);
        Assert.Equal(before, File.ReadAllText(Path.Combine(host.DataPath, "preferences.json")));
        Assert.Equal(["preferences.json"], Directory.GetFiles(host.DataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_write_leaves_no_temporary_file_and_temporary_names_are_never_shared()
    {
        using var host = new TestHost();
        string file = Path.Combine(host.DataPath, "preferences.json");
        // Another program's temporary file under the old fixed name is neither used nor removed.
        File.WriteAllText(file + ".tmp", "theirs");
        Preferences.SetString("a", "b");
        // Made after the load: a folder found at load is set aside as damaged.
        Directory.CreateDirectory(file);

        Assert.ThrowsAny<IOException>(Preferences.Save);

        Directory.Delete(file);
        Assert.Equal(["preferences.json.tmp"], Directory.GetFiles(host.DataPath).Select(Path.GetFileName));
        Assert.Equal("theirs", File.ReadAllText(file + ".tmp"));
        Assert.NotEqual(StoredFiles.TemporaryPathFor(file), StoredFiles.TemporaryPathFor(file));
    }
}
