/*
 * Sends one notification to the push service over HTTP and reports the outcome as text and an exit
 * code. RunAsync builds the JSON from the options, posts it with the key as bearer token, and
 * prints the id and device count on success. A refusal, a failed connection, a timeout or
 * unreadable JSON goes to the error writer and returns 1.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pivra.Studio.Push;

/// <summary>The publisher's notify command: one send to the push service, 0 once the servers accepted it.</summary>
public static class PushNotifyCommand
{
    /// <summary>
    /// HttpClient fails with HttpRequestException on a longer answer, which ends in the catch
    /// below.
    /// </summary>
    private const int MaxAnswerBytes = 64 * 1024;

    public static async Task<int> RunAsync(NotifyOptions options, TextWriter output, TextWriter error)
    {
        var body = new JsonObject
        {
            ["title"] = options.Title,
            ["body"] = options.Body,
        };
        if (options.AppId is not null)
        {
            body["app_id"] = options.AppId;
        }

        // With both options set both keys are sent, and the service then requires the device to
        // belong to that app.
        if (options.Device is not null)
        {
            body["token"] = options.Device;
        }

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30), MaxResponseContentBufferSize = MaxAnswerBytes };
        // The path is relative, so a server path of /push/ is kept, while /push without the final
        // slash is replaced.
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(options.Server, "v1/push/send"))
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", options.Key);
        try
        {
            using var response = await http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            // Only 202 counts as success; another 2xx status is reported as a refusal.
            if (response.StatusCode == HttpStatusCode.Accepted)
            {
                var answer = JsonNode.Parse(text);
                await output.WriteLineAsync($"Sent notification {answer?["id"]} to {answer?["devices"]} device(s).");
                return 0;
            }

            await error.WriteLineAsync($"notify: the servers refused the notification ({(int)response.StatusCode}): {Message(text)}");
            return 1;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            // A timeout arrives here as TaskCanceledException.
            await error.WriteLineAsync($"notify: cannot send to {options.Server}: {e.Message}");
            return 1;
        }
    }

    private static string Message(string text)
    {
        try
        {
            // JSON without a message is shown whole. Text that isn't JSON, such as a proxy's HTML
            // page, or a message that isn't a string falls to the catch, which cuts it to 200
            // characters.
            return JsonNode.Parse(text)?["message"]?.GetValue<string>() ?? text;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return text.Length > 200 ? text[..200] : text;
        }
    }
}
