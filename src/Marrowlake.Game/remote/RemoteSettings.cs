namespace Marrowlake.Game.Remote;

/// <summary>
/// Addresses and keys that are ours to choose. The defaults point at names that can never resolve
/// (the reserved ".invalid" domain), so a fresh install with no settings file plays offline on the
/// built-in defaults; a settings file in the data folder points them at real servers.
/// </summary>
public sealed class RemoteSettings
{
    /// <summary>Keys of the settings file, one per setting.</summary>
    public static class Keys
    {
        public const string ConfigAddress = "remote.configAddress";
        public const string FileServerBase = "remote.fileServerBase";
        public const string StoreDetailsAddress = "store.detailsAddress";
        public const string MakerStorePage = "store.makerPage";
        public const string LicenceAgreementAddress = "legal.licenceAgreementAddress";
        public const string PrivacyPolicyAddress = "legal.privacyPolicyAddress";
        public const string FacebookPage = "social.facebookPage";
        public const string YoutubeChannel = "social.youtubeChannel";
        public const string InstagramPage = "social.instagramPage";
        public const string TwitterPage = "social.twitterPage";
        public const string AdvertAppKey = "ads.appKey";
        public const string PackageIdentifier = "app.packageIdentifier";
    }

    public string ConfigAddress { get; init; } = "https://files.marrowlake.invalid/marrowlake/Cravelstone.xml";
    public string FileServerBase { get; init; } = "https://files.marrowlake.invalid/";
    public string StoreDetailsAddress { get; init; } = "https://store.marrowlake.invalid/details";
    public string MakerStorePage { get; init; } = "https://store.marrowlake.invalid/developer?id=Marrowlake";
    public string LicenceAgreementAddress { get; init; } = "https://marrowlake.invalid/terms";
    public string PrivacyPolicyAddress { get; init; } = "https://marrowlake.invalid/privacy";
    public string FacebookPage { get; init; } = "https://social.marrowlake.invalid/facebook";
    public string YoutubeChannel { get; init; } = "https://social.marrowlake.invalid/video";
    public string InstagramPage { get; init; } = "https://social.marrowlake.invalid/instagram";
    public string TwitterPage { get; init; } = "https://social.marrowlake.invalid/twitter";
    /// <summary>The advert service's application key: 8 hexadecimal characters.</summary>
    public string AdvertAppKey { get; init; } = "4D4C3031";
    public string PackageIdentifier { get; init; } = "com.marrowlake.game";

    /// <summary>Reads every setting through <paramref name="get"/> (key, default) and keeps the default for a value that is unusable.</summary>
    public static RemoteSettings From(Func<string, string, string> get)
    {
        var d = new RemoteSettings();
        string Address(string key, string fallback)
        {
            var v = get(key, fallback);
            if (Engine.Net.WebAddress.IsWebAddress(v)) return v;
            Engine.Services.Log.Warn($"setting {key} is not an http or https address; using the built-in one");
            return fallback;
        }
        var appKey = get(Keys.AdvertAppKey, d.AdvertAppKey);
        if (appKey.Length != 8 || !appKey.All(char.IsAsciiHexDigit))
        {
            Engine.Services.Log.Warn($"setting {Keys.AdvertAppKey} is not 8 hexadecimal characters; using the built-in one");
            appKey = d.AdvertAppKey;
        }
        var package = get(Keys.PackageIdentifier, d.PackageIdentifier);
        if (string.IsNullOrWhiteSpace(package) || package.Length > 200) package = d.PackageIdentifier;
        return new RemoteSettings
        {
            ConfigAddress = Address(Keys.ConfigAddress, d.ConfigAddress),
            FileServerBase = Address(Keys.FileServerBase, d.FileServerBase),
            StoreDetailsAddress = Address(Keys.StoreDetailsAddress, d.StoreDetailsAddress),
            MakerStorePage = Address(Keys.MakerStorePage, d.MakerStorePage),
            LicenceAgreementAddress = Address(Keys.LicenceAgreementAddress, d.LicenceAgreementAddress),
            PrivacyPolicyAddress = Address(Keys.PrivacyPolicyAddress, d.PrivacyPolicyAddress),
            FacebookPage = Address(Keys.FacebookPage, d.FacebookPage),
            YoutubeChannel = Address(Keys.YoutubeChannel, d.YoutubeChannel),
            InstagramPage = Address(Keys.InstagramPage, d.InstagramPage),
            TwitterPage = Address(Keys.TwitterPage, d.TwitterPage),
            AdvertAppKey = appKey,
            PackageIdentifier = package.Trim(),
        };
    }

    /// <summary>The settings of the running game (the built-in defaults until a settings file is read).</summary>
    public static RemoteSettings Current
    {
        get
        {
            var app = Engine.Hosting.App.Current;
            var s = app.GetService<RemoteSettings>();
            if (s is null) app.SetService(s = new RemoteSettings());
            return s;
        }
    }
}
