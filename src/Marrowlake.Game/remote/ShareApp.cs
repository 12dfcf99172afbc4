using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Remote;

/// <summary>
/// The game's share facility: a fixed recommendation with this game's store page, handed to the desktop's
/// share sheet (the text goes to the clipboard, and a toast says so). The configuration controller's
/// "share our game" comes here while the facility is live.
/// </summary>
public sealed class ShareApp : Component
{

    public const string Recommendation = "Hey..! PLAY THIS AWESOME GAME. GET IT ON THE PLAYSTORE AT LINK @ ";

    /// <summary>The live share facility, set when it starts.</summary>
    public static ShareApp? _instance { get => ScreenSlot<ShareApp>.Value; set => ScreenSlot<ShareApp>.Value = value; }

    /// <summary>The game's display name.</summary>
    public string subject = "";
    /// <summary>The recommendation followed by the store's details page of this game.</summary>
    public string body = "";

    protected override void Start()
    {
        _instance = this;
        var device = Platform.Device;
        subject = device.DisplayName;
        body = BodyFor(RemoteSettings.Current.StoreDetailsAddress, device.PackageIdentifier);
    }

    /// <summary>The recommendation for the store page <paramref name="detailsAddress"/> with <c>id</c> = <paramref name="packageIdentifier"/>.</summary>
    public static string BodyFor(string detailsAddress, string packageIdentifier)
        => Recommendation + StorePage.DetailsAddress(detailsAddress, packageIdentifier);

    public void ShareText()
    {
        Log.Info("sharing pop up");
        Platform.Share.Share(subject, body, Localizer.Current.GetText(WordIDs.CopiedToClipboardID));
    }

    /// <summary>
    /// What a share button does: through the configuration controller when there is one, else straight to
    /// the live facility.
    /// </summary>
    public static void ShareOurGame()
    {
        var configs = ORLOConfigs.instance;
        if (Live.Is(configs)) { configs!.ShareOurGame(); return; }
        ShareThroughLiveFacility();
    }

    private static void ShareThroughLiveFacility()
    {
        var share = _instance;
        if (Live.Is(share)) share!.ShareText();
        else Log.Warn("share: no share facility in this scene");
    }
}
