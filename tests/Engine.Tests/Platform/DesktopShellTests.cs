/*
 * Checks how the desktop shell starts programs and shows or hides windows, on the real shell and
 * on the fake that other tests can use. The real one runs a small script that writes its arguments
 * to a file, which is compared with what was passed. The fake has to keep the same return values
 * for its one window and record the programs it was asked to start.
 */
using Engine;

namespace Engine.Tests.Platform;

public class DesktopShellTests : EngineTestBase
{
    [Fact]
    public void The_program_shell_hands_every_argument_over_as_it_stands()
    {
        // Without a POSIX shell the test returns early and passes without checking anything.
        if (!File.Exists("/bin/sh")) return;
        var folder = Directory.CreateTempSubdirectory("ruvo-shell-").FullName;
        try
        {
            // After a -c script, sh takes the next word as $0, so this path names the output file
            // and does not appear among the arguments in "$@".
            var written = Path.Combine(folder, "arguments.txt");
            // A space, shell operators, a variable, quotes and an empty text would each change if
            // the arguments were joined into a command line and parsed again.
            var arguments = new[] { "key=a b", "pay;rm -rf ~", "$HOME", "\"quoted\" 'too'", "" };
            // The script writes its arguments one a line, then renames the file so it is read whole.
            new RaylibDesktopShell().StartProcess("/bin/sh",
                ["-c", "printf '%s\\n' \"$@\" > \"$0.part\" && mv \"$0.part\" \"$0\"", written, .. arguments]);
            // The program runs on its own after the start, so the test waits for the renamed file
            // before reading it.
            Assert.True(Waits.Until(() => File.Exists(written)));
            Assert.Equal(arguments, File.ReadAllLines(written));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_program_that_cannot_start_fails_naming_its_path_and_without_a_window_there_is_none_to_show()
    {
        var shell = new RaylibDesktopShell();
        var missing = Path.Combine(Path.GetTempPath(), "ruvo-no-such-program");
        // The path belongs in the message, but an argument may hold a key and must not be repeated
        // there.
        var e = Assert.Throws<InvalidOperationException>(() => shell.StartProcess(missing, ["key=SECRET"]));
        Assert.StartsWith(missing + " could not be started", e.Message);
        Assert.DoesNotContain("SECRET", e.Message);
        Assert.Equal(0, shell.GetForegroundWindow());
        Assert.False(shell.ShowWindow(0, DesktopShell.SW_RESTORE));
    }

    [Fact]
    public void The_fake_hides_and_restores_its_window_and_records_what_it_would_start()
    {
        var shell = new FakeDesktopShell();
        var window = shell.GetForegroundWindow();
        // The result tells whether the window was visible before the call, not whether the call
        // worked: hiding a visible window gives true and restoring a hidden one gives false.
        Assert.True(shell.ShowWindow(window, DesktopShell.SW_HIDE));
        Assert.False(shell.WindowVisible);
        Assert.False(shell.ShowWindow(window, DesktopShell.SW_RESTORE));
        Assert.True(shell.WindowVisible);
        // A handle that is not the fake's window gives false and must leave the real one visible.
        Assert.False(shell.ShowWindow(window + 1, DesktopShell.SW_HIDE));
        Assert.True(shell.WindowVisible);
        shell.StartProcess("/opt/companion", ["a b"]);
        Assert.Equal("a b", Assert.Single(shell.Started).arguments.Single());
    }
}
