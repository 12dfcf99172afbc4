using System.Collections;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Shell;

/// <summary>
/// The loading page of the first run. Each time the page shows while the first bar has not yet filled, it plays
/// the short loading sequence (a second's wait, five loading lines, then the menu) and fills its bar; hiding the
/// page ends the sequence, and showing it again starts it from the top. Once the bar has filled, or the sequence
/// has led to the menu, later showings only say "Loading..." with no bar and lead nowhere by themselves: the
/// scene change that showed them does.
/// </summary>
public sealed class Loading : Component
{
    public const string MenuScene = "MenuScene";
    /// <summary>Bar fill per second.</summary>
    public const float FillSpeed = 0.75f;
    public const float FirstWait = 1f;
    public const float LineWait = 0.05f;
    public const float LastLineWait = 0.2f;
    public const float FillDelay = 0.2f;

    private static readonly StaticSlot<bool> FirstTimeSlot = new(true);

    /// <summary>True from program start until the first bar has filled.</summary>
    public static bool firstTimeLoading { get => FirstTimeSlot.Value; set => FirstTimeSlot.Value = value; }

    public UIText? loadingText;
    /// <summary>The loading lines; entries 0 to 4 are shown in turn.</summary>
    public List<string> loadingStr = new();
    /// <summary>A filled image; its fill runs from 0 to 1.</summary>
    public Image? loadingBar;
    public GameObject? loadingBarBg;

    private bool fillLoadingBar;

    /// <summary>Whether the bar is filling now.</summary>
    public bool IsFilling => fillLoadingBar;

    protected override void OnEnable()
    {
        if (firstTimeLoading)
        {
            StartCoroutine(LoadingSequence());
            Invoke(nameof(MakeFillBarLoad), FillDelay);
        }
        else
        {
            ShellText.Show(loadingText, ShellText.Word(WordIDs.LoadingID));
            if (Live.Is(loadingBarBg)) loadingBarBg!.SetActive(false);
        }
    }

    private IEnumerator LoadingSequence()
    {
        yield return new WaitForSeconds(FirstWait);
        for (int i = 0; i < 5; i++)
        {
            ShowLine(i);
            yield return new WaitForSeconds(i < 4 ? LineWait : LastLineWait);
        }
        // The first loading is over once it has led to the menu, full bar or not. The menu takes the page down
        // 1.4 s in, before the bar is full; were the sequence left armed, every later showing of the shared page
        // (Retry, Next, a level choice) would send the player back to the menu before their level loads.
        firstTimeLoading = false;
        LoadInGameScene();
    }

    // A list shorter than five shows the missing lines as empty text rather than stopping the way to the menu.
    private void ShowLine(int i) => ShellText.Show(loadingText, i < loadingStr.Count ? loadingStr[i] ?? "" : "");

    public void MakeFillBarLoad() => fillLoadingBar = true;

    public void LoadInGameScene() => SceneManager.LoadScene(MenuScene);

    protected override void Update()
    {
        if (!fillLoadingBar || !Live.Is(loadingBar)) return;
        float fill = loadingBar!.fillAmount + App.Current.Time.deltaTime * FillSpeed;
        if (fill >= 1f)
        {
            loadingBar.fillAmount = 1f;
            fillLoadingBar = false;
            firstTimeLoading = false;
        }
        else loadingBar.fillAmount = fill;
    }
}
