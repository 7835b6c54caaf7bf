/*
 * Checks that repeated wrong keys block sign-in, once over HTTP against a started server and once
 * directly on SignInThrottle, and checks when PublisherSessions stops finding a session. The two
 * direct tests share the SteppedTime approach: the clock moves only through Advance, so windows
 * pass without waiting. The HTTP test sends each key through SignInAsync, which must load the form
 * first, because the post carries the cookie and csrf token of that page.
 */
using System.Net;
using System.Text.RegularExpressions;
using Pivra.Studio.Publisher;
using Pivra.Studio.Tests.Fixtures;

namespace Pivra.Studio.Tests.Publisher;

/// <summary>Wrong keys from one address are limited; the limit holds even for the right key until it lapses.</summary>
public sealed class PublisherSignInThrottleTests
{
    private const string Key = "throttle-test-key-0123456789";

    [Fact]
    public async Task After_five_wrong_keys_even_the_right_one_is_refused_for_a_while()
    {
        await using var server = await StudioServer.StartAsync(cards: 1, serverKey: Key);
        // With UseCookies off, the Cookie header that SignInAsync sets by hand is what gets sent.
        // Redirects are off so that the status read is that of the sign-in answer itself.
        using var http = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false });

        for (var i = 0; i < SignInThrottle.MaxFailures; i++)
        {
            var (status, page, _) = await SignInAsync(http, server, "wrong-key-" + i);
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Contains(Html.E(PublisherEndpoints.WrongKeyMessage), page, StringComparison.Ordinal);
        }

        var (blocked, blockedPage, blockedAnswer) = await SignInAsync(http, server, Key);
        Assert.Equal(HttpStatusCode.TooManyRequests, blocked);
        Assert.Contains("Too many wrong keys from this address: try again in 15 minutes.", blockedPage, StringComparison.Ordinal);
        // The header counts seconds, so 15 minutes gives the upper bound of 15 * 60 = 900. Single
        // also fails the test when the header is missing, since SignInAsync then returns an empty
        // list.
        Assert.True(int.Parse(blockedAnswer.Single(), System.Globalization.CultureInfo.InvariantCulture) is > 0 and <= 900);
    }

    [Fact]
    public void The_count_lapses_with_its_window_and_a_success_clears_it()
    {
        var time = new SteppedTime();
        var throttle = new SignInThrottle(time);
        var address = IPAddress.Parse("192.0.2.7");
        var other = IPAddress.Parse("192.0.2.8");
        for (var i = 0; i < SignInThrottle.MaxFailures; i++)
        {
            Assert.Null(throttle.Blocked(address));
            throttle.Failed(address);
        }

        // The clock has not moved since the failures, so the time left is the whole window.
        Assert.Equal(SignInThrottle.Window, throttle.Blocked(address));
        Assert.Null(throttle.Blocked(other));
        time.Advance(SignInThrottle.Window - TimeSpan.FromSeconds(1));
        Assert.Equal(TimeSpan.FromSeconds(1), throttle.Blocked(address));
        time.Advance(TimeSpan.FromSeconds(1));
        // The window's end is exclusive: one second before it the address is still blocked,
        // exactly at it no longer.
        Assert.Null(throttle.Blocked(address));

        for (var i = 0; i < SignInThrottle.MaxFailures - 1; i++)
        {
            throttle.Failed(address);
        }

        // One failure short of the limit, so without this reset the next failure would reach
        // MaxFailures and block the address.
        throttle.Succeeded(address);
        throttle.Failed(address);
        Assert.Null(throttle.Blocked(address));
    }

    [Fact]
    public void Sessions_end_when_idle_too_long_or_too_old()
    {
        var time = new SteppedTime();
        var sessions = new PublisherSessions(time);
        var idle = sessions.Start();
        var busy = sessions.Start();
        Assert.NotEqual(idle.Id, busy.Id);
        Assert.NotEqual(idle.CsrfToken, busy.CsrfToken);

        // The busy one is used every 20 minutes; the idle one not at all.
        for (var elapsed = TimeSpan.Zero; elapsed < PublisherSessions.MaxAge - TimeSpan.FromMinutes(20); elapsed += TimeSpan.FromMinutes(20))
        {
            // The loop condition keeps the busy session's age below MaxAge at each Find, so only
            // idleness could end it here.
            time.Advance(TimeSpan.FromMinutes(20));
            Assert.Same(busy, sessions.Find(busy.Id));
        }

        Assert.Null(sessions.Find(idle.Id));
        // The loop stopped with at most 20 minutes of MaxAge left, so 21 more pass it even for a
        // session in steady use.
        time.Advance(TimeSpan.FromMinutes(21));
        Assert.Null(sessions.Find(busy.Id));
        Assert.Null(sessions.Find("made-up"));
        Assert.Null(sessions.Find(null));
    }

    private static async Task<(HttpStatusCode Status, string Page, IEnumerable<string> RetryAfter)> SignInAsync(HttpClient http, StudioServer server, string key)
    {
        using var page = await http.GetAsync(server.Url("/studio/sign-in"));
        // Only the name=value pair before the first semicolon goes back to the server; the rest
        // are attributes meant for the client.
        var cookie = page.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(PublisherEndpoints.SignInCookie + "=", StringComparison.Ordinal)).Split(';')[0];
        var token = Regex.Match(await page.Content.ReadAsStringAsync(), "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value;
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Url("/studio/sign-in"))
        {
            Content = new FormUrlEncodedContent([new("csrf", token), new("key", key)]),
        };
        request.Headers.Add("Cookie", cookie);
        using var answer = await http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync(), answer.Headers.TryGetValues("Retry-After", out var retry) ? retry : []);
    }
}
