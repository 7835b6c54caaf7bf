/*
 * Checks how an invitation's date, title, venue and description become an iCalendar file, and how
 * that file is handed over to be opened. Several tests start the rig with content JSON and call
 * AddEvent on its controller; others call CalendarEvent or UrlOpener directly. Files that are
 * opened end in the rig's file launcher, which the constructor swaps for a list, so a test sees
 * the path and nothing is started. The written event is then read back through Lines and Value.
 * The static calls work on the rig's cache folder and launcher too, so the rig has to exist before
 * them.
 */
using System.Globalization;

namespace Pivra.App.Tests.Invitation;

public sealed class CalendarEventTests : IDisposable
{
    /// <summary>
    /// Paths passed to the launcher, in order; an empty list shows that nothing was opened.
    /// </summary>
    private readonly List<string> _opened = [];
    private readonly SocialRig _rig = new();

    public CalendarEventTests() => _rig.World.Opener.FileLauncher = _opened.Add;

    /// <summary>
    /// The name is fixed, so a second event replaces the first and this path leads to the latest
    /// one.
    /// </summary>
    private string EventFile => Path.Combine(_rig.World.World.Platform.TemporaryCachePath, CalendarEvent.FileName);

    /// <summary>
    /// The comma in the place is deliberate: iCalendar text must escape it, which the LOCATION
    /// check relies on.
    /// </summary>
    private const string Venue = "\"location\":\"https://maps.example/maps/search/?api=1&query=Old Town Hall, Square 4\"";

    /// <summary>
    /// The extra fields are a JSON fragment that starts with its own comma. The photo category
    /// keeps the start from loading comments and likes.
    /// </summary>
    private void Start(string extra) => _rig.Start(extra, category: "photo");

    /// <summary>The file's content lines, unfolded.</summary>
    private string[] Lines()
    {
        // With the CRLF pairs taken out, a CR or LF that remains is a bare one, which the format
        // does not allow. Unfolding has to come before the split: "SUMMARY:ab\r\n cd" becomes
        // "SUMMARY:abcd", while splitting first would leave " cd" as a line of its own.
        var text = File.ReadAllText(EventFile);
        Assert.EndsWith("\r\n", text, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', text.Replace("\r\n", "", StringComparison.Ordinal));
        Assert.DoesNotContain('\r', text.Replace("\r\n", "", StringComparison.Ordinal));
        return text.Replace("\r\n ", "", StringComparison.Ordinal).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Single fails on a missing or repeated property, so reading a value also proves that it
    /// occurs once. Parameters belong to the name, as in "DTSTART;VALUE=DATE", and the value stays
    /// escaped.
    /// </summary>
    private static string Value(string[] lines, string name) => lines.Single(l => l.StartsWith(name + ":", StringComparison.Ordinal))[(name.Length + 1)..];

    /// <summary>
    /// Reads the time in the zone of the machine running the test, with the offset valid on that
    /// date, so the expected text holds wherever the tests run.
    /// </summary>
    private static string Utc(DateTime local) =>
        DateTimeOffset.FromUnixTimeSeconds(new DateTimeOffset(local, TimeZoneInfo.Local.GetUtcOffset(local)).ToUnixTimeSeconds())
            .UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// A null time leaves the description as the date alone, with no trailing blank. The location
    /// is only the text after "query=", and the log gets the date both as written and as parsed.
    /// </summary>
    [Fact]
    public void Add_to_calendar_opens_a_two_hour_event_of_the_invitation()
    {
        Start($",\"title\":\"Anna & Ben\",\"datetime\":\"25/12/2019 18:30:00\",{Venue},\"date\":\"25 December\",\"time\":null");
        _rig.Controller.AddEvent();

        Assert.Equal([EventFile], _opened);
        var lines = Lines();
        var begin = new DateTime(2019, 12, 25, 18, 30, 0);
        Assert.Equal(Utc(begin), Value(lines, "DTSTART"));
        Assert.Equal(Utc(begin.AddHours(2)), Value(lines, "DTEND"));
        Assert.Equal("Anna & Ben", Value(lines, "SUMMARY"));
        Assert.Equal("Old Town Hall\\, Square 4", Value(lines, "LOCATION"));
        Assert.Equal("25 December", Value(lines, "DESCRIPTION"));
        Assert.Equal(["BEGIN:VCALENDAR", "VERSION:2.0"], lines[..2]);
        Assert.Single(lines, l => l.StartsWith("UID:", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("DTSTAMP:", StringComparison.Ordinal));
        Assert.Contains("25/12/2019 18:30:00", _rig.World.Log.Messages);
        Assert.Contains("2019-12-25 18:30:00", _rig.World.Log.Messages);
    }

    /// <summary>
    /// The rows lack the seconds, use year-first order, give the hour one digit, and name a day
    /// that does not exist. The parse fails before a file is written, so neither a file nor a
    /// launch may be found.
    /// </summary>
    [Theory]
    [InlineData("\"datetime\":\"25/12/2019 18:30\"")]
    [InlineData("\"datetime\":\"2019-12-25 18:30:00\"")]
    [InlineData("\"datetime\":\"25/12/2019 6:30:00\"")]
    [InlineData("\"datetime\":\"31/02/2019 18:30:00\"")]
    public void A_datetime_off_the_pattern_fails_and_opens_nothing(string datetime)
    {
        Start($",\"title\":\"T\",{datetime},{Venue},\"date\":null,\"time\":null");
        Assert.Throws<FormatException>(_rig.Controller.AddEvent);
        Assert.Empty(_opened);
        Assert.False(File.Exists(EventFile));
    }

    /// <summary>
    /// An absent field is not the same as a null one: leaving out "time" fails here, while the
    /// two-hour event above passes with "time" set to null. The title may be neither null nor
    /// absent.
    /// </summary>
    [Theory]
    [InlineData("\"title\":null,\"date\":null,\"time\":null")]
    [InlineData("\"date\":null,\"time\":null")]
    [InlineData("\"title\":\"T\",\"time\":null")]
    [InlineData("\"title\":\"T\",\"date\":null")]
    public void A_null_or_absent_title_or_an_absent_date_or_time_fails(string fields)
    {
        Start($",{fields},\"datetime\":\"25/12/2019 18:30:00\",{Venue}");
        Assert.Throws<Pivra.Engine.JsonReadException>(_rig.Controller.AddEvent);
        Assert.Empty(_opened);
    }

    /// <summary>
    /// The title holds CRLF, a lone LF and a lone CR. Each becomes one escaped \n inside SUMMARY,
    /// CRLF counting once, and the bell character is dropped. Written raw, they would end the event
    /// early and begin an alarm.
    /// </summary>
    [Fact]
    public void A_title_cannot_add_lines_to_the_event()
    {
        const string title = "Party; fun, \\ yes\r\nEND:VEVENT\nBEGIN:VALARM\rX\u0007";
        Start($",\"title\":{System.Text.Json.JsonSerializer.Serialize(title)},\"datetime\":\"01/01/2030 10:00:00\",{Venue},\"date\":\"Ünïcødé 日本語 wedding day with a long description that must be folded over lines\",\"time\":\"10:00\"");
        _rig.Controller.AddEvent();
        var lines = Lines();
        Assert.Equal("Party\\; fun\\, \\\\ yes\\nEND:VEVENT\\nBEGIN:VALARM\\nX", Value(lines, "SUMMARY"));
        Assert.Single(lines, l => l == "END:VEVENT");
        Assert.DoesNotContain(lines, l => l.Contains("VALARM", StringComparison.Ordinal) && !l.StartsWith("SUMMARY:", StringComparison.Ordinal));
        Assert.Equal("Ünïcødé 日本語 wedding day with a long description that must be folded over lines 10:00", Value(lines, "DESCRIPTION"));

        // Folded lines stay within 75 octets and never split a character.
        var raw = File.ReadAllText(EventFile).Split("\r\n");
        // The limit counts UTF-8 bytes, not characters: each of 日本語 takes three. The check for a
        // leading blank proves that folding took place at all.
        Assert.All(raw, l => Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(l), 0, 75));
        Assert.Contains(raw, l => l.StartsWith(' '));
    }

    /// <summary>
    /// Berlin's clocks go back at 03:00 on 27 October 2019. 01:30 is still UTC+2, so 23:30Z the day
    /// before; 03:30 is UTC+1, so 02:30Z. Two hours on the clock are thus three elapsed hours, and
    /// one shared offset would put the end an hour off. The December pair has no change between and
    /// gives 7200 seconds.
    /// </summary>
    [Fact]
    public void Begin_and_end_are_each_converted_with_the_offset_of_their_own_date()
    {
        var berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
        var begin = new DateTime(2019, 10, 27, 1, 30, 0);
        Assert.Equal(new DateTimeOffset(2019, 10, 26, 23, 30, 0, TimeSpan.Zero).ToUnixTimeSeconds(), CalendarEvent.ToUnixSeconds(begin, berlin));
        Assert.Equal(3 * 3600, CalendarEvent.ToUnixSeconds(begin.AddHours(2), berlin) - CalendarEvent.ToUnixSeconds(begin, berlin));
        var winter = new DateTime(2019, 12, 25, 18, 30, 0);
        Assert.Equal(7200, CalendarEvent.ToUnixSeconds(winter.AddHours(2), berlin) - CalendarEvent.ToUnixSeconds(winter, berlin));

        var text = CalendarEvent.Build("T", begin, begin.AddHours(2), false, null, null, berlin, DateTimeOffset.UnixEpoch);
        Assert.Contains("\r\nDTSTART:20191026T233000Z\r\nDTEND:20191027T023000Z\r\n", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The fourth argument chooses the form: 1 writes dates, 0 writes times. An all-day DTEND is
    /// exclusive, so an event on 1 May ends on 2 May. Each call gives its callback a higher id than
    /// the one before.
    /// </summary>
    [Fact]
    public void Done_gets_the_event_id_and_an_all_day_event_is_written_by_dates()
    {
        var ids = new List<int>();
        CalendarEvent.AddEvent("Day", new DateTime(2030, 5, 1, 9, 0, 0), new DateTime(2030, 5, 1, 17, 0, 0), 1, id => ids.Add(id));
        var lines = Lines();
        Assert.Equal("20300501", Value(lines, "DTSTART;VALUE=DATE"));
        Assert.Equal("20300502", Value(lines, "DTEND;VALUE=DATE"));
        CalendarEvent.AddEvent("Again", new DateTime(2030, 5, 1, 9, 0, 0), new DateTime(2030, 5, 1, 17, 0, 0), 0, id => ids.Add(id));
        Assert.Equal(2, ids.Count);
        Assert.True(ids[1] > ids[0]);
        Assert.Equal("Again", Value(Lines(), "SUMMARY"));
    }

    /// <summary>
    /// The refused paths are an existing file elsewhere, a missing file, a path that starts with
    /// the cache folder as text but climbs out through "..", and a relative name, although a file
    /// of that name is in the cache.
    /// </summary>
    [Fact]
    public void Only_a_file_the_app_wrote_into_its_cache_directory_is_opened()
    {
        var cache = _rig.World.World.Platform.TemporaryCachePath;
        var own = Path.Combine(cache, "own.ics");
        File.WriteAllText(own, "x");
        var outside = Path.Combine(_rig.World.DataPath, "other.ics");
        File.WriteAllText(outside, "x");

        Assert.False(UrlOpener.OpenOwnFile(outside));
        Assert.False(UrlOpener.OpenOwnFile(Path.Combine(cache, "missing.ics")));
        Assert.False(UrlOpener.OpenOwnFile(cache + "/../data/other.ics"));
        Assert.False(UrlOpener.OpenOwnFile("own.ics"));
        Assert.Empty(_opened);
        Assert.True(UrlOpener.OpenOwnFile(own));
        Assert.Equal([own], _opened);

        // Addresses keep their own scheme check: a file address is no link.
        Assert.False(UrlOpener.Open("file://" + own));
    }

    /// <summary>
    /// The launcher's exception passes through AddEvent to the caller, and the callback must not
    /// report an event that was never opened.
    /// </summary>
    [Fact]
    public void A_refused_launch_fails_the_event_without_calling_done()
    {
        _rig.World.Opener.FileLauncher = _ => throw new InvalidOperationException("no handler");
        var called = false;
        Assert.Throws<InvalidOperationException>(() => CalendarEvent.AddEvent("T", DateTime.Now, DateTime.Now.AddHours(1), 0, _ => called = true));
        Assert.False(called);
    }

    /// <summary>
    /// Both "+" and percent escapes are decoded, so "Caf%C3%A9+Rosa" reads "Café Rosa". Text with
    /// no query is taken whole.
    /// </summary>
    [Theory]
    [InlineData("https://maps.example/maps/search/?api=1&query=Maple Park Pavilion", "Maple Park Pavilion")]
    [InlineData("https://maps.example/maps/search/?api=1&query=Caf%C3%A9+Rosa", "Café Rosa")]
    [InlineData("Town hall", "Town hall")]
    public void The_place_is_the_text_after_query(string location, string place) =>
        Assert.Equal(place, InvitationController.PlaceText(location));

    public void Dispose()
    {
        _rig.Dispose();
    }
}
