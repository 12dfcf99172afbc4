using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Net;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.Time;
using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Services.Ads;
using Marrowlake.Game.Core;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Scenes;
using Marrowlake.Testing;
using SkiaSharp;

namespace Marrowlake.Game.Tests.Remote;

/// <summary>
/// A game with "AllPopups" wired to a local file server that serves the sample configuration and
/// category files (their addresses rewritten to point at it) and small pictures drawn here. Network
/// transfers are real; game time only moves when the test steps it, and <see cref="Run"/> joins each
/// transfer to the frame it finishes in, so timings are exact however fast the machine is.
/// </summary>
public sealed class RemoteWorld : IDisposable
{
    public const string SampleBase = "https://files.marrowlake.invalid/";
    public const string ConfigPath = "marrowlake/Cravelstone.xml";
    public const string CategoryPath = "commonmenuadxml/puzzle.xml";

    // A generous timeout: a busy machine can take seconds to answer even the local server, and a transfer
    // that times out fails the test for nothing. A test of the timeout itself passes its own.
    public RemoteWorld(bool online = true, string? dataFolder = null, double timeoutSeconds = 15)
    {
        Host = new HeadlessHost();
        Web = new WebDownloader(new DownloadLimits { Timeout = TimeSpan.FromSeconds(timeoutSeconds), MaxTextBytes = 256 * 1024 });
        Server = new LocalHttpServer();
        var app = Host.App;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("ml-remote-").FullName;
        OwnsDataFolder = dataFolder is null;
        app.SetService(Web);
        app.SetService<IProcessLauncher>(Launcher);
        app.SetService<INetworkReachability>(Network);
        app.SetService<IDeviceFacts>(Device);
        app.SetService(new RemoteSettings
        {
            ConfigAddress = Server.Url(ConfigPath),
            FileServerBase = Server.BaseUrl,
            StoreDetailsAddress = "https://store.example.org/details",
            MakerStorePage = "https://store.example.org/developer?id=maker",
        });
        Network.IsReachable = online;
        app.SetService(Engine.Storage.DataFolder.At(DataFolder));
        PlayerPrefs.UseTemporaryStore(app);
        // The click and the advert service these pages call, as the game places them; the network serves
        // nothing, so what counts is what the pages ask of the service, not what an advert does.
        Sound = AudioOutput.Install(app, new RecordingAudioBackend());
        SimulatedAdNetwork.Install(app, advertsOn: false);
        using (app.BeginConstruction())
        {
            SoundManagerObject.Build();
            new GameObject("AdService").AddComponent<AdService>();
        }
        // The player has accepted the agreement already, so the start has no prompt to wait for.
        PlayerPrefs.SetString("useragreement", "true");
        for (int i = 0; i < PictureNames.Length; i++) Server.Serve("promo/" + PictureNames[i], Png(4, 2, i), "image/png");
    }

    public static readonly string[] PictureNames =
    {
        "lcad.png", "game1.png", "game2.png", "game3.png", "game4.png", "icon1.png", "icon2.png", "icon3.png", "icon4.png",
        "menuad.png", "exit1.png", "exit2.png", "exit3.png", "exiticon1.png", "exiticon2.png", "exiticon3.png",
    };

    public HeadlessHost Host { get; }
    public LocalHttpServer Server { get; }
    public WebDownloader Web { get; }
    public RecordingLauncher Launcher { get; } = new();
    public FixedNetworkReachability Network { get; } = new(true);
    public FixedDeviceFacts Device { get; } = new() { VersionName = "1.0.0", SystemMemoryMB = 8192 };
    public RecordingAudioBackend Sound { get; }
    public string DataFolder { get; }
    private bool OwnsDataFolder { get; }
    /// <summary>Times a page asked the advert service to show an interstitial, and to load one.</summary>
    public int Presented => AdService.instance!.presentInterstitialCalls;
    public int Requested => AdService.instance!.requestInterstitialCalls;
    /// <summary>Clicks played.</summary>
    public int ButtonSounds => Sound.PlayCount(SoundManager.instance!.Sound_Button!.clip!.name);
    /// <summary>The level selection's retry flag, which the page actions read.</summary>
    public bool Retry { get => Marrowlake.Game.Results.LevelSelectionController.isRetryLevel; set => Marrowlake.Game.Results.LevelSelectionController.isRetryLevel = value; }

    public GameObject? Popups { get; private set; }
    public ORLOConfigs Configs => Popups!.GetComponent<ORLOConfigs>()!;
    public StoreXmlValues Record => Popups!.GetComponent<StoreXmlValues>()!;
    public ORLOMoreGames MoreGames => Popups!.GetComponent<ORLOMoreGames>()!;
    public ExitPage Exit => Popups!.GetComponent<ExitPage>()!;

    /// <summary>The sample file with its addresses moved to the local server.</summary>
    public string Sample(string file)
    {
        using var s = typeof(ORLOConfigs).Assembly.GetManifestResourceStream("content/remote/" + file)
                      ?? throw new InvalidOperationException($"no sample content/remote/{file}");
        using var r = new StreamReader(s);
        return r.ReadToEnd().Replace(SampleBase, Server.BaseUrl, StringComparison.Ordinal);
    }

    /// <summary>Serves both sample files, with <paramref name="edit"/> applied to the configuration.</summary>
    public RemoteWorld ServeSamples(Func<string, string>? edit = null)
    {
        var config = Sample("config.xml");
        Server.Serve(ConfigPath, edit is null ? config : edit(config));
        Server.Serve(CategoryPath, Sample("puzzle.xml"));
        return this;
    }

    public RemoteWorld Start()
    {
        Host.App.MakeCurrent();
        Popups = AllPopups.Build();
        return this;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time; a frame that leaves transfers running waits for them to end.</summary>
    public void Run(double seconds)
    {
        long target = Host.Time.UnscaledTicks + GameTime.ToTicks(seconds);
        while (Host.Time.UnscaledTicks < target)
        {
            Host.Step();
            if (!Web.WaitIdle(TimeSpan.FromSeconds(40))) throw new TimeoutException("a transfer outlived its timeout");
        }
    }

    /// <summary>The colour of test picture <c>PictureNames[i]</c>: the sea colour for the first, then hues around the wheel.</summary>
    public static SKColor PictureColour(int i) => i == 0 ? new SKColor(0x1F, 0x6F, 0x8B) : SKColor.FromHsv(i * 360f / PictureNames.Length, 60, 85);

    public static byte[] Png(int w, int h, int colour = 0)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(PictureColour(colour));
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public string SavedText(string file) => File.ReadAllText(Path.Combine(DataFolder, file));

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        if (OwnsDataFolder) try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}
