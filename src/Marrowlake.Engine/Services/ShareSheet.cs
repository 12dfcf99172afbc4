namespace Marrowlake.Engine.Services;

/// <summary>
/// The desktop's share sheet: the text goes to the clipboard and a toast tells the player it is there,
/// ready to paste into a message.
/// </summary>
public sealed class ShareSheet
{
    public const string CopiedToast = "Copied to the clipboard";

    private readonly IClipboard _clipboard;
    private readonly Toasts _toasts;

    public ShareSheet(IClipboard clipboard, Toasts toasts)
    {
        _clipboard = clipboard;
        _toasts = toasts;
    }

    /// <summary>Shares plain text. The subject is what a mail would carry as its title; the clipboard gets the body.</summary>
    public bool Share(string subject, string body, string toast = CopiedToast)
    {
        Log.Info($"sharing '{subject}'");
        if (!_clipboard.SetText(body ?? "")) return false;
        _toasts.Show(toast);
        return true;
    }
}
