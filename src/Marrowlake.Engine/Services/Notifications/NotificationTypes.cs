namespace Marrowlake.Engine.Services.Notifications;

public enum NotificationImportance { Low, Default, High }

/// <summary>A channel notifications are posted on: the player can tell the channels apart in the desktop's settings.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance = NotificationImportance.Default);

/// <summary>What a scheduler asks for: one notification at a local date and time, optionally repeating.</summary>
public sealed record NotificationRequest
{
    public required string Title { get; init; }
    public required string Text { get; init; }
    /// <summary>Local date and time it is due.</summary>
    public required DateTime FireTime { get; init; }
    public string? SmallIcon { get; init; }
    public string? LargeIcon { get; init; }
    /// <summary>Accent colour as "#RRGGBB", or null.</summary>
    public string? Color { get; init; }
    /// <summary>Repeats this often after its first time, or never when null.</summary>
    public TimeSpan? RepeatInterval { get; init; }
    /// <summary>Text handed back to the game when the player opens the notification.</summary>
    public string? Data { get; init; }
    public string? ChannelId { get; init; }
}

/// <summary>A notification the service holds: the request and the number it was given.</summary>
public sealed record ScheduledNotification(int Id, NotificationRequest Request);
