using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Pivra.Studio.Push;

/// <summary>
/// Hands notifications sent through any instance to the streams open on this one. The database stays the
/// truth: a relayed notification is read back from it, and after a lost connection every open stream is
/// offered its pending backlog again (a stream writes each notification once, by its place in the order).
/// </summary>
public sealed class PushRelay(PushStore store, PushStreams streams, ILogger logger)
{
    /// <summary>A notification committed by some instance, named by its sequence number.</summary>
    public void Relay(string payload)
    {
        if (streams.Count == 0 || !long.TryParse(payload, NumberStyles.None, CultureInfo.InvariantCulture, out var seq))
        {
            return;
        }

        try
        {
            if (store.Unacknowledged(seq) is { } found)
            {
                streams.Deliver(found.Tokens, found.Item);
            }
        }
        catch (System.Data.Common.DbException e)
        {
            // The stream still gets it from the store on its next connection.
            logger.LogWarning("Push notification {Seq} not relayed: {Message}", seq, e.Message);
        }
    }

    /// <summary>Offers every open stream what is pending for it, after notifications may have been missed.</summary>
    public void Resend()
    {
        foreach (var token in streams.Tokens)
        {
            try
            {
                foreach (var item in store.Pending(token, 0, PushEndpoints.BacklogPage))
                {
                    streams.Deliver([token], item);
                }
            }
            catch (System.Data.Common.DbException e)
            {
                logger.LogWarning("Pending push notifications not offered again: {Message}", e.Message);
                return;
            }
        }
    }
}
