using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Storage;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Shell;

namespace Marrowlake.Game.Tests.Shell;

/// <summary>
/// A canvas holding the language panel (shown) over a real preference store in a data folder, so a second
/// world over the same folder is the game started again.
/// </summary>
public sealed class LanguageWorld : IDisposable
{
    private readonly bool _ownsFolder;

    public LanguageWorld(string? folder = null, bool panelShown = true)
    {
        _ownsFolder = folder is null;
        Folder = folder ?? Directory.CreateTempSubdirectory("ml-lang-").FullName;
        Host = new HeadlessHost();
        StorageServices.Register(Host.App, DataFolder.At(Folder));
        Canvas = new GameObject("TestCanvas");
        Canvas.AddComponent<Canvas>();
        Panel = ChangeLanguages.BuildPanel(Canvas.transform, panelShown);
        Host.Step();
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public GameObject Canvas { get; }
    public ChangeLanguages Panel { get; }

    public Image ButtonImage(int number) => GameObject.Find(ChangeLanguages.ButtonName(number))!.GetComponent<Image>()!;

    /// <summary>The language numbers whose buttons show the highlighted picture.</summary>
    public int[] Highlighted() => Enumerable.Range(0, Panel.allLanguageButtons.Count)
        .Where(i => ReferenceEquals(Panel.allLanguageButtons[i].GetComponent<Image>()!.sprite, Panel.langSelectedSpr)).ToArray();

    public void ShowPanel()
    {
        Panel.gameObject.SetActive(true);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
