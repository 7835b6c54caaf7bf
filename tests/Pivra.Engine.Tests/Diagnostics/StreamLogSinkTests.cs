/*
 * Checks the file log sink against a real file in a temporary folder, which is removed even when
 * an assertion fails.
 */
using Pivra.Engine;

namespace Pivra.Engine.Tests.Diagnostics;

public sealed class StreamLogSinkTests
{
    [Fact]
    public void A_file_sink_writes_lines_and_drops_what_is_logged_after_it_was_closed()
    {
        var folder = Directory.CreateTempSubdirectory("pivra-log-");
        try
        {
            // The "logs" folder does not exist yet, so OpenFile has to create it.
            var path = Path.Combine(folder.FullName, "logs", "pivra.log");
            var sink = StreamLogSink.OpenFile(path);
            sink.Write(new LogEntry(LogLevel.Warning, "before", new DateTime(2026, 12, 24, 10, 11, 12, 345)));
            sink.Dispose();

            // Background work that logs while the app shuts down must not be thrown at.
            sink.Write(new LogEntry(LogLevel.Info, "after", DateTime.Now));

            // Comparing all lines checks the format and also that the late entry left no trace.
            Assert.Equal(["10:11:12.345 [warning] before"], File.ReadAllLines(path));
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
