/*
 * Maps the routes of the push service and writes its event streams. Register answers with a
 * device's token; stream and ack take that token as proof of the device, while send passes the
 * server key filter. Each handler checks its input before it changes the store, and answers a
 * failed check with a code and message. Send commits the notification to the store first and then
 * offers it to the open streams, so a device without a stream finds it pending on its next
 * connection. A stream first replays that backlog and then follows its session's queue, with the
 * sequence number keeping the two in order.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Pivra.Studio.Http;
using Pivra.Studio.Targets;

namespace Pivra.Studio.Push;

/// <summary>
/// The push service: devices register for a token and hold an event stream open; the publisher sends
/// under the server key; every notification is kept until its device acknowledges it.
/// </summary>
public static class PushEndpoints
{
    /// <summary>
    /// Bounds the register and ack bodies; a send has its own larger limit in PushInput.
    /// </summary>
    public const int MaxSmallBodyBytes = 4 * 1024;

    /// <summary>Pending notifications read from the store at a time while a stream catches up.</summary>
    public const int BacklogPage = 128;

    /// <summary>
    /// The register handler looks its fields up by these same names, so a key renamed here must be
    /// renamed there too.
    /// </summary>
    private static readonly string[] RegisterKeys = ["app_id", "device"];
    private static readonly string[] AckKeys = ["token", "id"];
    /// <summary>
    /// The output is not indented and line breaks inside strings are escaped, so an event's JSON
    /// stays on the single data line that WriteAsync gives it.
    /// </summary>
    private static readonly JsonSerializerOptions EventJson = new() { Encoder = JavaScriptEncoder.Default };
    /// <summary>
    /// A line that starts with a colon is a comment in an event stream: clients skip it, yet it
    /// puts traffic on an idle connection.
    /// </summary>
    private static readonly byte[] KeepAliveBytes = ": keepalive\n\n"u8.ToArray();

    public static IEndpointRouteBuilder MapPush(this IEndpointRouteBuilder routes, PushStore store, PushStreams streams, ServerKeyCheck serverKey, TimeProvider time)
    {
        routes.MapPost("/v1/push/register", async Task<Results<Ok<RegisterAnswer>, JsonHttpResult<ApiError>>> (HttpRequest request) =>
        {
            var read = await JsonStringBody.ReadAsync(request, MaxSmallBodyBytes, RegisterKeys);
            if (read.Value is not { } fields)
            {
                return read.Refusal!;
            }

            if (PushInput.AppId(fields["app_id"]) is not { } appId)
            {
                return ApiResults.Refuse(StatusCodes.Status400BadRequest, "bad_app_id", "The application id must be a UUID in the 8-4-4-4-12 form.");
            }

            if (!PushInput.IsDevice(fields["device"]))
            {
                return ApiResults.Refuse(StatusCodes.Status400BadRequest, "bad_device", $"A device id has 1 to {PushInput.MaxDeviceLength} characters and no control characters.");
            }

            return TypedResults.Ok(new RegisterAnswer(store.Register(appId, fields["device"], time.GetUtcNow())));
        });

        routes.MapPost("/v1/push/send", async Task<Results<Accepted<SendAnswer>, JsonHttpResult<ApiError>>> (HttpRequest request) =>
        {
            var read = await PushInput.ReadSendAsync(request);
            if (read.Value is not { } send)
            {
                return read.Refusal!;
            }

            var appId = send.AppId;
            if (send.Token is not null)
            {
                // The form is checked first, so malformed text never reaches the store. A token of
                // another app than the one named gets the same answer as an unknown token.
                var tokenApp = PushInput.IsToken(send.Token) ? store.AppOf(send.Token) : null;
                if (tokenApp is null || (appId is not null && appId != tokenApp))
                {
                    return UnknownToken();
                }

                // A send may name only a token; its app then comes from the store. ReadSendAsync
                // refuses a send with neither, so the app id is not null below.
                appId = tokenApp;
            }

            var notification = new PushNotification(Guid.NewGuid().ToString("N"), send.Title, send.Body, send.Data);
            // The store must come before the streams: it assigns the sequence number the streams
            // order by, and returns the tokens to deliver to.
            var (seq, tokens) = store.Add(appId!, send.Token, notification, time.GetUtcNow());
            streams.Deliver(tokens, new StoredPush(seq, notification));
            // The answer counts the tokens addressed, whether or not a stream is open for them,
            // hence 202 and not 200.
            return TypedResults.Accepted((string?)null, new SendAnswer(notification.Id, tokens.Count));
        }).AddEndpointFilter(serverKey);

        routes.MapGet("/v1/push/stream", async Task<Results<EmptyHttpResult, JsonHttpResult<ApiError>>> (string? token, HttpContext http) =>
        {
            // This has to be settled before StreamAsync starts the response, because the status
            // can't be changed afterwards.
            if (!PushInput.IsToken(token) || store.AppOf(token!) is null)
            {
                return UnknownToken();
            }

            await StreamAsync(http, store, streams, token!);
            return TypedResults.Empty;
        });

        routes.MapPost("/v1/push/ack", async Task<Results<NoContent, JsonHttpResult<ApiError>>> (HttpRequest request) =>
        {
            var read = await JsonStringBody.ReadAsync(request, MaxSmallBodyBytes, AckKeys);
            if (read.Value is not { } fields)
            {
                return read.Refusal!;
            }

            var token = fields["token"];
            if (!PushInput.IsToken(token) || store.AppOf(token) is null)
            {
                return UnknownToken();
            }

            // False from the store becomes a 404, so a device can tell an unknown id from an
            // accepted acknowledgement.
            return store.Acknowledge(token, fields["id"])
                ? TypedResults.NoContent()
                : ApiResults.Refuse(StatusCodes.Status404NotFound, "unknown_notification", "No such notification was sent to this device.");
        });

        return routes;
    }

    private static JsonHttpResult<ApiError> UnknownToken() =>
        ApiResults.Refuse(StatusCodes.Status404NotFound, "unknown_token", "No device is registered with this token.");

    /// <summary>
    /// Writes the stream: everything pending oldest first, then what is sent while it is open. The stream is
    /// opened before the store is read, so a notification sent meanwhile is either read or queued; one both
    /// read and queued is written once, by its place in the order.
    /// </summary>
    private static async Task StreamAsync(HttpContext http, PushStore store, PushStreams streams, string token)
    {
        var session = streams.Open(token);
        var ct = http.RequestAborted;
        try
        {
            var response = http.Response;
            response.ContentType = "text/event-stream";
            response.Headers.CacheControl = "no-cache";
            http.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
            // Starting and flushing now sends the headers at once, so a device with nothing
            // pending still sees its stream open.
            await response.StartAsync(ct);
            await response.Body.FlushAsync(ct);

            // The highest sequence number written so far. It is both the cursor for the next page
            // and the test that drops duplicates from the queue.
            long written = 0;
            IReadOnlyList<StoredPush> page;
            do
            {
                // A page shorter than BacklogPage ends the loop. With 300 pending the pages hold
                // 128, 128 and 44; with exactly 256, a third, empty page ends it.
                page = store.Pending(token, written, BacklogPage);
                foreach (var item in page)
                {
                    await WriteAsync(response, item, ct);
                    written = item.Seq;
                }
            }
            while (page.Count == BacklogPage);

            await foreach (var item in session.Reader.ReadAllAsync(ct))
            {
                // A queued item without a notification is the signal to write a keepalive; it
                // leaves the written position alone.
                if (item.Notification is null)
                {
                    await response.Body.WriteAsync(KeepAliveBytes, ct);
                    await response.Body.FlushAsync(ct);
                }
                else if (item.Seq > written)
                {
                    // If the backlog ended at 7, queued items 6 and 7 are skipped and 8 is
                    // written. The same test absorbs what PushRelay.Resend offers a second time.
                    await WriteAsync(response, item, ct);
                    written = item.Seq;
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // The device went away.
        }
        catch (IOException)
        {
            // The connection broke while writing.
        }
        finally
        {
            // Runs however the stream ends, so the session does not stay registered for a
            // connection that is gone.
            streams.Remove(session);
        }
    }

    private static async Task WriteAsync(HttpResponse response, StoredPush item, CancellationToken ct)
    {
        // Not null here: the queue loop has sorted out keepalives before calling.
        var notification = item.Notification!;
        var json = JsonSerializer.Serialize(notification, EventJson);
        // The empty line at the end completes the event; without it the client would keep waiting
        // for more fields.
        var text = $"id: {notification.Id}\nevent: notification\ndata: {json}\n\n";
        await response.Body.WriteAsync(Encoding.UTF8.GetBytes(text), ct);
        await response.Body.FlushAsync(ct);
    }
}
