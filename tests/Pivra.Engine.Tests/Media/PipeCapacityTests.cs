/*
 * Checks that TryWiden returns true for the pipe behind a child process's redirected output and
 * false for an ordinary file.
 */
using System.Diagnostics;
using Pivra.Engine;

namespace Pivra.Engine.Tests.Media;

public sealed class PipeCapacityTests
{
    [Fact]
    public void A_child_s_output_pipe_is_widened_and_a_file_is_left_alone()
    {
        using var child = Process.Start(new ProcessStartInfo("sleep", "5") { RedirectStandardOutput = true, UseShellExecute = false })!;
        try
        {
            Assert.True(PipeCapacity.TryWiden(child.StandardOutput.BaseStream, 1 << 20));
        }
        finally
        {
            // Ends the child at once, even after a failed assertion, instead of leaving it asleep
            // for its 5 seconds.
            child.Kill();
        }

        var path = Path.GetTempFileName();
        try
        {
            using var file = File.OpenRead(path);
            Assert.False(PipeCapacity.TryWiden(file, 1 << 20));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
