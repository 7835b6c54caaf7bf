/*
 * Shows a ShareSheet on the main screen rig, makes one choice and checks that the sheet closes at
 * once, whether or not the program behind it starts. For the programs that start, a small shell
 * script writes the arguments it was given to a file, which is compared with the expected ones.
 * The script runs as its own process, so the test polls for that file while it steps the world.
 */
using System.Numerics;
using Pivra.Engine;

namespace Pivra.App.Tests.Shell;

/// <summary>The share chooser hands the picture to the desktop's programs as separate arguments, and closes on any choice.</summary>
public sealed class ScreenshotShareTests
{
    [Theory]
    [InlineData("mail")]
    [InlineData("folder")]
    [InlineData("copy")]
    public void A_choice_starts_its_program_with_the_picture_and_closes_the_sheet(string choice)
    {
        using var rig = new MainScreenRig();
        var bin = Path.Combine(rig.World.Platform.TemporaryCachePath, "bin");
        Directory.CreateDirectory(bin);
        var told = Path.Combine(bin, "told.txt");
        var program = Path.Combine(bin, "program");
        // Each argument gets its own line, so a path split at its spaces would add lines. The text
        // goes to a .part file that is then renamed, so the awaited file is complete as soon as it
        // exists.
        File.WriteAllText(program, "#!/bin/sh\nprintf '%s\\n' \"$@\" > '" + told + ".part' && mv '" + told + ".part' '" + told + "'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var sheet = UiKit.Element(rig.Manager.Settings!.SceneObject, "ShareSheet", Vector2.Zero, Vector2.Zero, Vector2.One).AddComponent<ShareSheet>();
        // One script serves all three choices, so the arguments alone tell which one ran.
        sheet.MailProgram = sheet.OpenProgram = sheet.ClipboardProgram = program;
        var album = Path.Combine(rig.World.Platform.TemporaryCachePath, "My Pictures", "Pivra");
        // Folder and file names both hold spaces. Neither is created, since only the path is
        // handed on.
        var picture = Path.Combine(album, "Screenshot-24-03-07-01-05-09 (2).jpg");
        sheet.Show(picture, UIManager.ShareSubject);
        switch (choice)
        {
            case "mail":
                sheet.Email();
                break;
            case "copy":
                sheet.Copy();
                break;
            default:
                sheet.OpenFolder();
                break;
        }

        Assert.False(sheet.IsShown);
        // If the script never reports within 20 seconds, the loop ends and reading the absent file
        // fails the test.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(told) && DateTime.UtcNow < deadline)
        {
            rig.Step();
            Thread.Sleep(5);
        }

        string[] expected = choice switch
        {
            "mail" => ["--subject", UIManager.ShareSubject, "--attach", picture],
            "copy" => ["-selection", "clipboard", "-t", "image/jpeg", "-i", picture],
            _ => [album],
        };
        Assert.Equal(expected, File.ReadAllLines(told));
    }

    [Fact]
    public void A_missing_program_is_logged_and_the_sheet_still_closes()
    {
        using var rig = new MainScreenRig();
        var sheet = UiKit.Element(rig.Manager.Settings!.SceneObject, "ShareSheet", Vector2.Zero, Vector2.Zero, Vector2.One).AddComponent<ShareSheet>();
        sheet.MailProgram = Path.Combine(rig.World.Platform.TemporaryCachePath, "no-such-program");
        sheet.Show(Path.Combine(rig.World.Platform.TemporaryCachePath, "picture.jpg"), UIManager.ShareSubject);
        sheet.Email();
        Assert.False(sheet.IsShown);
        Assert.Contains(rig.Log.Messages, m => m.StartsWith(sheet.MailProgram + " could not be started", StringComparison.Ordinal));
    }
}
