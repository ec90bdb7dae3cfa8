/*
 * Checks how far ClearAllDataNDirectories reaches: folders in the data folder and stored keys go,
 * while loose files, values in memory and whatever lies behind a link stay. Each test fills the
 * data folder, and where links matter also a second folder outside it, then clears through a
 * loaded player and looks at what is left.
 */
using Engine;

namespace PushPop.Tests.Player;

public class ClearAllDataTests : PlayerStoreFixture
{
    /// <summary>
    /// Stands in for data that isn't the game's. The test framework creates the class anew for each
    /// case, so each has its own folder.
    /// </summary>
    readonly string outside = Directory.CreateTempSubdirectory("pushpop-outside-").FullName;

    [Fact]
    public void Deletes_every_folder_and_key_but_keeps_top_level_files_and_memory()
    {
        var p = LoadedPlayer();
        p.AddCoin(50);
        p.PlayLevel(4);
        p.SavePlayerData();
        Write("Capture/shot.png");
        Write("Cache/a/b/deep.bin");
        Directory.CreateDirectory(Path.Combine(dataDir, "Empty"));
        Write("notes.txt");

        p.ClearAllDataNDirectories();

        Assert.Empty(Directory.GetDirectories(dataDir));
        Assert.True(File.Exists(Path.Combine(dataDir, "notes.txt")));
        Assert.False(Prefs.HasKey("HaveCoin"));
        Assert.False(Prefs.HasKey("SavedPlayerDataVersion"));
        // The keys are gone from the store, but the loaded player still holds its 50 coins and
        // level 4.
        Assert.Equal((50, 4), (p.haveCoin, p.curPlayLevel));
    }

    // A link to a folder outside (at the top or deeper) is removed as a link; what it points to stays whole.
    [Theory]
    [InlineData("Linked")]
    [InlineData("Cache/inner/Linked")]
    public void Never_follows_a_folder_link_out_of_the_data_folder(string linkPath)
    {
        File.WriteAllText(Path.Combine(outside, "precious.txt"), "keep");
        Directory.CreateDirectory(Path.Combine(outside, "sub"));
        File.WriteAllText(Path.Combine(outside, "sub", "also.txt"), "keep");
        var link = Path.Combine(dataDir, linkPath);
        // For "Linked" the parent is the data folder itself, and for the deeper case it is
        // Cache/inner. The parent must exist before the link can be made.
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        Directory.CreateSymbolicLink(link, outside);

        LoadedPlayer().ClearAllDataNDirectories();

        // A link to a folder is listed as a folder too, so one left behind would fail here.
        Assert.Empty(Directory.GetDirectories(dataDir));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "precious.txt")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "sub", "also.txt")));
    }

    [Fact]
    public void A_file_link_inside_a_folder_is_removed_without_touching_its_target()
    {
        var target = Path.Combine(outside, "target.txt");
        File.WriteAllText(target, "keep");
        Directory.CreateDirectory(Path.Combine(dataDir, "Saves"));
        File.CreateSymbolicLink(Path.Combine(dataDir, "Saves", "link.txt"), target);

        LoadedPlayer().ClearAllDataNDirectories();

        Assert.False(Directory.Exists(Path.Combine(dataDir, "Saves")));
        Assert.Equal("keep", File.ReadAllText(target));
    }

    /// <summary>
    /// Creates missing parent folders first and writes the relative path as the content, so the
    /// file isn't empty.
    /// </summary>
    void Write(string relative)
    {
        var path = Path.Combine(dataDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, relative);
    }

    public override void Dispose()
    {
        base.Dispose();
        // Deletes the outside folder after the base clean-up. An IOException is swallowed, so a
        // file still in use doesn't fail a test that passed.
        try { Directory.Delete(outside, true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
