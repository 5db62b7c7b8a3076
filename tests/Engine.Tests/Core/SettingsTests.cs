/*
 * Drives the static Settings store against real files in a temporary folder: a defaults file and a
 * player's file that saves are written to. Each test writes what it needs, calls Settings.Load
 * with both paths before it looks at any value, and after a save either reads the value back at
 * once or loads again to prove it reached the disk.
 */
using Engine;

namespace Engine.Tests.Core;

public class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a folder, and
    /// Dispose removes it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("settings-").FullName;
    private string Defaults => Path.Combine(dir, "defaults.json");
    private string Player => Path.Combine(dir, "data", "settings.json");

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void SaveWritesOnlyItsKeyOverTheFileAndReloadsIt()
    {
        File.WriteAllText(Defaults, """{ "volume": 1, "fullScreen": false, "lanAddress": "" }""");
        Directory.CreateDirectory(Path.GetDirectoryName(Player)!);
        File.WriteAllText(Player, """{ "volume": 0.5, "handEdited": "kept" }""");
        Settings.Load(Defaults, Player);
        var seen = new List<string>();
        // The event is static, so the handler has to come off in the finally block or it would go
        // on collecting keys from later tests.
        Settings.Changed += seen.Add;
        try
        {
            Assert.True(Settings.Save("fullScreen", true));
        }
        finally { Settings.Changed -= seen.Add; }

        Assert.Equal(new[] { "fullScreen" }, seen);
        Assert.True(Settings.GetBool("fullScreen", false));
        var text = File.ReadAllText(Player);
        Assert.Contains("handEdited", text);
        Assert.DoesNotContain("lanAddress", text); // defaults stay out of the player's file
        Assert.False(File.Exists(Player + ".tmp"));

        Settings.Load(Defaults, Player);
        Assert.True(Settings.GetBool("fullScreen", false));
        // The player's 0.5 wins over the default of 1.
        Assert.Equal(0.5, Settings.GetNumber("volume", 0));
        Assert.Equal("kept", Settings.GetString("handEdited"));
    }

    [Fact]
    public void SaveMakesTheFileAndKeepsABrokenOneAside()
    {
        File.WriteAllText(Defaults, "{}");
        Settings.Load(Defaults, Player);
        // The data folder does not exist yet, so Save has to make it as well as the file.
        Assert.True(Settings.Save("language", 1));
        Assert.Equal(1, Settings.GetInt("language", 0));

        File.WriteAllText(Player, "{ not json");
        Settings.Load(Defaults, Player);
        Assert.True(Settings.Save("language", 0));
        Assert.Equal("{ not json", File.ReadAllText(Player + ".broken"));
        Settings.Load(Defaults, Player);
        // The fallback is 1, so a 0 can only come from the saved file.
        Assert.Equal(0, Settings.GetInt("language", 1));
    }

    [Fact]
    public void AFileThatCannotBeWrittenKeepsTheValueForThisRun()
    {
        File.WriteAllText(Defaults, "{}");
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        Settings.Load(Defaults, Path.Combine(blocker, "settings.json")); // its folder is a file
        Assert.False(Settings.Save("vsync", false));
        Assert.False(Settings.GetBool("vsync", true));
    }
}
