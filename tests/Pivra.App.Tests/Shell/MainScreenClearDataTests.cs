/*
 * Checks on disk what clearing the data removes and what it leaves. Fill writes a small store and
 * returns its paths, with the onboarding marker last; a test then answers the alert from Popup or
 * calls ClearData or IOSCleardata directly, steps a frame, and looks at the directories, the list
 * and the toast. Every test has its own rig and so its own temporary data directory.
 */
using System.Numerics;
using Pivra.Engine;

namespace Pivra.App.Tests.Shell;

/// <summary>"Clear Data" asks first, then empties the cached content and the recents, keeping the rest of the store.</summary>
public sealed class MainScreenClearDataTests
{
    [Theory]
    [InlineData("Cancel")]
    [InlineData("dismiss")]
    public void Declining_the_confirmation_changes_nothing(string how)
    {
        using var rig = new MainScreenRig();
        var files = Fill(rig);
        rig.Manager.Popup();
        var alert = Dialogs.Current!;
        Assert.Equal((UIManager.ClearDataTitle, UIManager.ClearDataMessage), (alert.Title, alert.Message));
        Assert.Equal(["Clear", "Cancel"], alert.Buttons.Select(b => b.Label));
        // Button 1 is Cancel, by the label order asserted above; Dismiss closes the alert without
        // choosing a button. Both must leave all four files and raise no toast.
        if (how == "Cancel")
        {
            alert.Press(1);
        }
        else
        {
            alert.Dismiss();
        }

        rig.Step();
        Assert.All(files, f => Assert.True(File.Exists(f), f));
        Assert.Null(Dialogs.CurrentToast);
    }

    [Fact]
    public void Clearing_empties_the_cache_and_the_list_and_keeps_the_rest_twice_over()
    {
        using var rig = new MainScreenRig();
        var files = Fill(rig);
        UiKit.Element(rig.Manager.ParentTransform!, "Item", Vector2.Zero, Vector2.Zero, Vector2.One);
        rig.Manager.Popup();
        Dialogs.Current!.Press(0);
        rig.Step();

        Assert.Equal(UIManager.ClearedToast, Dialogs.CurrentToast);
        foreach (var directory in new[] { StorePaths.Root, StorePaths.MetaData, StorePaths.Videos })
        {
            Assert.True(Directory.Exists(rig.Data(directory)), directory);
        }

        // The root may hold nothing but the two emptied directories, which proves that
        // bundle.pivra is gone. The entries are sorted because the file system promises no order.
        Assert.Equal([rig.Data(StorePaths.MetaData), rig.Data(StorePaths.Videos)], Directory.GetFileSystemEntries(rig.Data(StorePaths.Root)).Order());
        Assert.Empty(Directory.GetFileSystemEntries(rig.Data(StorePaths.MetaData)));
        Assert.Empty(Directory.GetFileSystemEntries(rig.Data(StorePaths.Videos)));
        // The last path from Fill is the marker. It lies outside the root directory, so clearing
        // must not reach it.
        Assert.True(File.Exists(files[^1]), "the onboarding marker went");
        Assert.Equal(0, rig.Manager.ParentTransform!.Transform.ChildCount);

        // The first clearing re-created the store, so the second has something to clear too.
        rig.Step(180);
        // This call skips the alert. A missing store would give ClearedAlreadyToast, as the last
        // test shows, so ClearedToast here means the store was found again.
        rig.Manager.ClearData();
        rig.Step();
        Assert.Equal(UIManager.ClearedToast, Dialogs.CurrentToast);
    }

    [Fact]
    public void Without_a_store_nothing_is_created_and_the_toast_says_so()
    {
        using var rig = new MainScreenRig();
        // With false the call counts as declined and shows no toast. With true it goes on, finds
        // no store, reports that, and must not create the root directory as a side effect.
        rig.Manager.IOSCleardata(false);
        rig.Step();
        Assert.Null(Dialogs.CurrentToast);
        rig.Manager.IOSCleardata(true);
        rig.Step();
        Assert.Equal(UIManager.ClearedAlreadyToast, Dialogs.CurrentToast);
        Assert.False(Directory.Exists(rig.Data(StorePaths.Root)));
    }

    /// <summary>A store with a record, a bundle, a video and the onboarding marker (last).</summary>
    private static string[] Fill(MainScreenRig rig)
    {
        // CreateDirectory also makes the missing parents, so this one call creates the root and
        // the metadata directory too.
        Directory.CreateDirectory(rig.Data(StorePaths.MetaDataSlash + "card"));
        Directory.CreateDirectory(rig.Data(StorePaths.Videos));
        var files = new[]
        {
            rig.Data(StorePaths.MetaDataSlash + "card/card.txt"),
            rig.Data(StorePaths.RootSlash + "bundle.pivra"),
            rig.Data(StorePaths.VideosSlash + "clip.mp4"),
            rig.Data(StorePaths.OnboardingMarker),
        };
        // Only the existence of these files is checked, so any content will do.
        foreach (var file in files)
        {
            File.WriteAllText(file, "x");
        }

        return files;
    }
}
