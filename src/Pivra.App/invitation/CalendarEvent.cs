using System.Globalization;
using System.Text;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Adds an event to the desktop's calendar: writes it as an iCalendar file ("event.ics") into the cache
/// directory and opens that file with the desktop's handler for calendar files. Begin and end are local
/// times of the device; each is converted with the zone offset valid at its own date.
/// </summary>
public static class CalendarEvent
{
    public const string PlatformNotSupportedMessage = "This platform isn't supported by CalendarEvent";

    /// <summary>Name of the event file in the cache directory; each event replaces the one before.</summary>
    public const string FileName = "event.ics";

    private const string Crlf = "\r\n";

    // RFC 5545 lines are at most 75 octets before the line break.
    private const int MaxLineOctets = 75;

    private static int _lastId;

    /// <summary>Creates a two-hour event titled <paramref name="Title"/> that begins at <paramref name="dateTime"/>.</summary>
    public static void Addevent(string Title, DateTime dateTime, string? location = null, string? description = null) =>
        AddEvent(Title, dateTime, dateTime.AddHours(2), 0, null, location, description);

    /// <summary>
    /// Creates an event; <paramref name="Done"/> is told its identifier once the event file was handed to
    /// the desktop. A failure throws and leaves <paramref name="Done"/> uncalled.
    /// </summary>
    public static void AddEvent(string Title, DateTime BeginDate, DateTime EndDate, int IsAllDay, DoneEventHandler? Done, string? location = null, string? description = null)
    {
        if (!System.OperatingSystem.IsLinux())
        {
            throw new PlatformNotSupportedException(PlatformNotSupportedMessage);
        }

        var path = Path.Combine(Platform.TemporaryCachePath, FileName);
        Directory.CreateDirectory(Platform.TemporaryCachePath);
        File.WriteAllText(path, Build(Title, BeginDate, EndDate, IsAllDay != 0, location, description, TimeZoneInfo.Local, DateTimeOffset.UtcNow), new UTF8Encoding(false));
        if (!UrlOpener.OpenOwnFile(path))
        {
            throw new InvalidOperationException("The calendar could not take the event.");
        }

        var id = Interlocked.Increment(ref _lastId);
        Done?.Invoke(id);
    }

    /// <summary>Seconds since the Unix epoch of <paramref name="local"/> read as a time of <paramref name="zone"/>.</summary>
    public static long ToUnixSeconds(DateTime local, TimeZoneInfo zone)
    {
        var wall = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        return new DateTimeOffset(wall, zone.GetUtcOffset(wall)).ToUnixTimeSeconds();
    }

    /// <summary>The iCalendar text of one event, lines ending in CRLF and folded at 75 octets.</summary>
    public static string Build(string title, DateTime begin, DateTime end, bool allDay, string? location, string? description, TimeZoneInfo zone, DateTimeOffset stamp)
    {
        var text = new StringBuilder();
        void Line(string line) => text.Append(Fold(line)).Append(Crlf);

        Line("BEGIN:VCALENDAR");
        Line("VERSION:2.0");
        Line("PRODID:-//Pivra//Invitation viewer//EN");
        Line("METHOD:PUBLISH");
        Line("BEGIN:VEVENT");
        Line("UID:" + Guid.NewGuid().ToString("N") + "@pivra");
        Line("DTSTAMP:" + UtcStamp(stamp));
        if (allDay)
        {
            // An all-day event ends on the day after its last day.
            var lastDay = end.Date > begin.Date ? end.Date : begin.Date.AddDays(1);
            Line("DTSTART;VALUE=DATE:" + begin.ToString("yyyyMMdd", CultureInfo.InvariantCulture));
            Line("DTEND;VALUE=DATE:" + lastDay.ToString("yyyyMMdd", CultureInfo.InvariantCulture));
        }
        else
        {
            Line("DTSTART:" + UtcStamp(DateTimeOffset.FromUnixTimeSeconds(ToUnixSeconds(begin, zone))));
            Line("DTEND:" + UtcStamp(DateTimeOffset.FromUnixTimeSeconds(ToUnixSeconds(end, zone))));
        }

        Line("SUMMARY:" + EscapeText(title));
        if (!string.IsNullOrEmpty(location))
        {
            Line("LOCATION:" + EscapeText(location));
        }

        if (!string.IsNullOrWhiteSpace(description))
        {
            Line("DESCRIPTION:" + EscapeText(description));
        }

        Line("END:VEVENT");
        Line("END:VCALENDAR");
        return text.ToString();
    }

    /// <summary>
    /// A TEXT value: backslash, semicolon and comma escaped, every line break written as "\n", other
    /// control characters dropped, so that a value can never start a property line of its own.
    /// </summary>
    public static string EscapeText(string value)
    {
        var text = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            switch (c)
            {
                case '\\':
                    text.Append("\\\\");
                    break;
                case ';':
                    text.Append("\\;");
                    break;
                case ',':
                    text.Append("\\,");
                    break;
                case '\r':
                    text.Append("\\n");
                    if (i + 1 < value.Length && value[i + 1] == '\n')
                    {
                        i++;
                    }

                    break;
                case '\n' or '\u0085' or '\u2028' or '\u2029':
                    text.Append("\\n");
                    break;
                case '\t':
                    text.Append(c);
                    break;
                default:
                    if (!char.IsControl(c))
                    {
                        text.Append(c);
                    }

                    break;
            }
        }

        return text.ToString();
    }

    /// <summary>Splits a content line into parts of at most 75 octets, never inside a character.</summary>
    public static string Fold(string line)
    {
        if (Encoding.UTF8.GetByteCount(line) <= MaxLineOctets)
        {
            return line;
        }

        var folded = new StringBuilder();
        var octets = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            var size = rune.Utf8SequenceLength;
            if (octets + size > MaxLineOctets)
            {
                // The continuation's leading blank counts towards its 75 octets.
                folded.Append(Crlf).Append(' ');
                octets = 1;
            }

            folded.Append(rune.ToString());
            octets += size;
        }

        return folded.ToString();
    }

    private static string UtcStamp(DateTimeOffset at) => at.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
}
