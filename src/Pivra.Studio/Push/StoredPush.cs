namespace Pivra.Studio.Push;

/// <summary>A notification with its place in the order of sending; a null notification is a keepalive.</summary>
public readonly record struct StoredPush(long Seq, PushNotification? Notification);
