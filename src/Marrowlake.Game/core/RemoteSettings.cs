using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Net;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;

namespace Marrowlake.Game.Core;

/// <summary>
/// Addresses and keys that are ours to choose, read from the settings file with defaults in code. The
/// default addresses lie under the reserved ".invalid" domain, which never resolves, so a fresh install
/// with no settings file plays offline on the built-in defaults; a settings file in the data folder
/// points them at real servers.
/// </summary>
public sealed class RemoteSettings
{
    private static readonly RemoteSettings Builtin = new();

    public static readonly SettingKey<string> ConfigAddressKey = new("remote.configAddress", Builtin.ConfigAddress);
    public static readonly SettingKey<string> FileServerBaseKey = new("remote.fileServerBase", Builtin.FileServerBase);
    public static readonly SettingKey<string> StoreDetailsAddressKey = new("store.detailsAddress", Builtin.StoreDetailsAddress);
    public static readonly SettingKey<string> MakerStorePageKey = new("store.makerPage", Builtin.MakerStorePage);
    public static readonly SettingKey<string> LicenceAgreementAddressKey = new("legal.licenceAgreementAddress", Builtin.LicenceAgreementAddress);
    public static readonly SettingKey<string> PrivacyPolicyAddressKey = new("legal.privacyPolicyAddress", Builtin.PrivacyPolicyAddress);
    public static readonly SettingKey<string> FacebookPageKey = new("social.facebookPage", Builtin.FacebookPage);
    public static readonly SettingKey<string> YoutubeChannelKey = new("social.youtubeChannel", Builtin.YoutubeChannel);
    public static readonly SettingKey<string> InstagramPageKey = new("social.instagramPage", Builtin.InstagramPage);
    public static readonly SettingKey<string> TwitterPageKey = new("social.twitterPage", Builtin.TwitterPage);
    public static readonly SettingKey<string> AdvertAppKeyKey = new("ads.appKey", Builtin.AdvertAppKey, secret: true);
    public static readonly SettingKey<string> PackageIdentifierKey = Platform.PackageIdentifierKey(Core.GameIdentity.Marrowlake);

    public static IReadOnlyList<SettingKey<string>> AllKeys { get; } = new[]
    {
        ConfigAddressKey, FileServerBaseKey, StoreDetailsAddressKey, MakerStorePageKey, LicenceAgreementAddressKey,
        PrivacyPolicyAddressKey, FacebookPageKey, YoutubeChannelKey, InstagramPageKey, TwitterPageKey,
        AdvertAppKeyKey, PackageIdentifierKey,
    };

    /// <summary>Full address of this game's configuration file.</summary>
    public string ConfigAddress { get; init; } = "https://files.marrowlake.invalid/marrowlake/Cravelstone.xml";
    /// <summary>The maker's file server; category files lie under it.</summary>
    public string FileServerBase { get; init; } = "https://files.marrowlake.invalid/";
    /// <summary>The app store's details page; the package identifier goes in as the query key <c>id</c>.</summary>
    public string StoreDetailsAddress { get; init; } = "https://store.marrowlake.invalid/details";
    /// <summary>The maker's page in the app store.</summary>
    public string MakerStorePage { get; init; } = "https://store.marrowlake.invalid/developer?id=Marrowlake";
    public string LicenceAgreementAddress { get; init; } = "https://marrowlake.invalid/terms";
    public string PrivacyPolicyAddress { get; init; } = "https://marrowlake.invalid/privacy";
    public string FacebookPage { get; init; } = "https://social.marrowlake.invalid/facebook";
    public string YoutubeChannel { get; init; } = "https://social.marrowlake.invalid/video";
    public string InstagramPage { get; init; } = "https://social.marrowlake.invalid/instagram";
    public string TwitterPage { get; init; } = "https://social.marrowlake.invalid/twitter";
    /// <summary>The advert service's application key: 8 hexadecimal characters.</summary>
    public string AdvertAppKey { get; init; } = "4D4C3031";
    public string PackageIdentifier { get; init; } = Core.GameIdentity.Marrowlake.PackageIdentifier;

    /// <summary>Reads every setting from the file; a value that is unusable keeps its default, with a log line naming the key.</summary>
    public static RemoteSettings From(SettingsFile file)
    {
        file.Register(AllKeys.Cast<ISettingKey>().ToArray());
        string Address(SettingKey<string> key)
        {
            var v = file.Get(key);
            if (WebAddress.IsWebAddress(v)) return v;
            Log.Warn($"setting {key.Name} is not an http or https address; using the built-in one");
            return key.Default;
        }
        var appKey = file.Get(AdvertAppKeyKey);
        if (appKey is null || appKey.Length != 8 || !appKey.All(char.IsAsciiHexDigit))
        {
            Log.Warn($"setting {AdvertAppKeyKey.Name} is not 8 hexadecimal characters; using the built-in one");
            appKey = AdvertAppKeyKey.Default;
        }
        var package = Platform.PackageIdentifier(file, PackageIdentifierKey);
        return new RemoteSettings
        {
            ConfigAddress = Address(ConfigAddressKey),
            FileServerBase = Address(FileServerBaseKey),
            StoreDetailsAddress = Address(StoreDetailsAddressKey),
            MakerStorePage = Address(MakerStorePageKey),
            LicenceAgreementAddress = Address(LicenceAgreementAddressKey),
            PrivacyPolicyAddress = Address(PrivacyPolicyAddressKey),
            FacebookPage = Address(FacebookPageKey),
            YoutubeChannel = Address(YoutubeChannelKey),
            InstagramPage = Address(InstagramPageKey),
            TwitterPage = Address(TwitterPageKey),
            AdvertAppKey = appKey,
            PackageIdentifier = package,
        };
    }

    /// <summary>
    /// The settings of the running game: read once from the app's settings file, or the built-in
    /// defaults when the app has none.
    /// </summary>
    public static RemoteSettings Current
    {
        get
        {
            var app = App.Current;
            var s = app.GetService<RemoteSettings>();
            if (s is not null) return s;
            var file = app.GetService<SettingsFile>();
            s = file is null ? new RemoteSettings() : From(file);
            app.SetService(s);
            return s;
        }
    }
}
