/*
 * Builds the contents of the first-run prompts onto pages that already exist, and wires their
 * buttons. Fill takes the pages from ORLOConfigs and passes each live one to its own builder,
 * which puts the parts on the page's panel and the behaviour component on the page itself. A
 * component is added before the buttons that call it, and the entrance tweens come last because
 * they list finished parts. Nothing checks for an earlier run, so filling a page twice would
 * double its parts and components.
 */
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Rewards;
using Marrowlake.Game.Shell;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// Fills the three prompt pages that "AllPopups" holds empty: the user agreement, the welcome bonus and the
/// update prompt. Each page's panel is 940 × 1200 reference pixels; the parts go on it.
/// </summary>
public static class FirstRunPages
{
    public const string AcceptButton = "AcceptBtn";
    public const string AgreementCloseButton = "UserAgreement_CloseBtn";
    public const string TermsButton = "TermsBtn";
    public const string PrivacyButton = "PrivacyBtn";
    public const string ClaimButton = "ClaimBtn";
    public const string UpdateButton = "UpdateNowBtn";
    public const string UpdateCloseButton = "UpdateGame_CloseBtn";

    /// <summary>
    /// A page that is missing or no longer live is skipped, and the others are still filled. The
    /// bonus amount is read here once, so changing the config later does not alter the text already
    /// built.
    /// </summary>
    public static void Fill(ORLOConfigs configs)
    {
        if (Live.Is(configs.UserAgreementPage)) Agreement(configs.UserAgreementPage!);
        if (Live.Is(configs.welcomeBonusPopup)) Welcome(configs.welcomeBonusPopup!, configs.WelcomeBonus);
        if (Live.Is(configs.updateGamePopup)) Update(configs.updateGamePopup!);
    }

    /// <summary>
    /// Looks for a child named "Panel"; without one the page itself takes the parts, at the same
    /// coordinates.
    /// </summary>
    private static GameObject PanelOf(GameObject page) => page.transform.Find("Panel")?.gameObject ?? page;

    /// <summary>
    /// Returns the component that handles all four buttons; accepting runs its GuestBtnClicked.
    /// </summary>
    public static UserAgreement Agreement(GameObject page)
    {
        var panel = PanelOf(page);
        var agreement = page.AddComponent<UserAgreement>();
        var title = ShellUi.TitlePlate(panel, WordIDs.UserAgreementID, 540);
        var logo = SceneUi.Box("Logo", panel, 0, 290, 520, 270);
        SceneUi.Picture(logo, "logo").raycastTarget = false;
        var text = ShellUi.Word(panel, "Description", WordIDs.AgreementDescID, 0, 30, 800, 220, 48, SceneUi.PanelText, outline: false);
        // The two document buttons share a row: centres at ±222 and a width of 424 leave a gap of
        // 20 and fill 868 of the panel's 940.
        var terms = ShellUi.Pressable(ShellUi.TextButton(TermsButton, panel, -222, -170, 424, 112, "btn_blue", WordIDs.TermsOfServiceID),
            agreement, static t => t.TermsAndCondition());
        var privacy = ShellUi.Pressable(ShellUi.TextButton(PrivacyButton, panel, 222, -170, 424, 112, "btn_blue", WordIDs.PrivacyPolicyID),
            agreement, static t => t.PrivacyPolicy());
        var accept = ShellUi.Pressable(ShellUi.WordButton(AcceptButton, panel, 0, -410, 560, 160, "btn_green", "icon_play", WordIDs.AcceptID),
            agreement, static t => t.GuestBtnClicked());
        // Centred near the panel's top right corner: at x 420 and 120 wide it reaches 480, 10 past
        // the panel's edge at 470.
        var close = ShellUi.Pressable(SceneUi.RoundButton(AgreementCloseButton, panel, 420, 540, 120, "btn_round_red", "icon_close", out _),
            agreement, static t => t.CloseBtnClicked());
        page.AddComponent<UserAgreement_TweenUI>(t =>
        {
            // TitlePlate returns the label, so its parent is listed to move the plate and the
            // words together.
            t.MoveObj.Add(title.transform.parent!.gameObject);
            t.ScaleObj.AddRange([logo, accept, close]);
            t.MoveObj_FromDown.Add(text.gameObject);
            t.MoveObj_FromLeft.Add(terms);
            t.MoveObj_FromRight.Add(privacy);
        });
        return agreement;
    }

    /// <summary>
    /// The amount is written into the label as given, behind a plus sign: 100 shows as "+100".
    /// </summary>
    public static WelcomeBonus Welcome(GameObject page, int amount)
    {
        var panel = PanelOf(page);
        var title = ShellUi.TitlePlate(panel, WordIDs.WelcomeBonusID, 540);
        var glow = SceneUi.Box("Glow", panel, 0, 220, 600, 600);
        SceneUi.Picture(glow, "glow_rays").raycastTarget = false;
        var coins = SceneUi.Box("CoinStack", panel, 0, 220, 330, 306);
        SceneUi.Picture(coins, "coin_stack").raycastTarget = false;
        var row = SceneUi.Box("AmountRow", panel, 0, -110, 520, 140);
        SceneUi.Sliced(row, "panel_inner", 28);
        SceneUi.Picture(SceneUi.Box("CoinIcon", row, -170, 0, 96, 96), "coin").raycastTarget = false;
        SceneUi.Label(SceneUi.Box("Amount", row, 50, 2, 340, 120), "+" + amount, 84, SceneUi.Coin);
        var description = ShellUi.Word(panel, "Description", WordIDs.WelcomeBonusDescID, 0, -270, 800, 130, 46, SceneUi.PanelText, outline: false);
        // Added only now because it takes the description label, yet still before the claim
        // button, which binds to it.
        var bonus = page.AddComponent<WelcomeBonus>(w => w.description = description);
        var claim = ShellUi.Bind(ShellUi.WordButton(ClaimButton, panel, 0, -450, 560, 160, "btn_green", "icon_coin_plus", WordIDs.ClaimID),
            bonus, static t => t.TakeBounusBtn()).gameObject;
        // The one way on pulses, so the player sees what to press.
        claim.AddComponent<ButtonAnim>(a => { a.xVal = 1.06f; a.yVal = 1.06f; a.time = 0.6f; });
        page.AddComponent<WelcomeBonus_TweenUI>(t =>
        {
            t.MoveObj.Add(title.transform.parent!.gameObject);
            t.ScaleObj.AddRange([glow, coins, row]);
            // The claim button is moved in by this tween and also carries the pulse, so both
            // components act on the same object.
            t.MoveObj_FromDown.AddRange([description.gameObject, claim]);
        });
        return bonus;
    }

    /// <summary>
    /// Unlike the other two pages this one gets no entrance tween, so the title, logo and text need
    /// no variables. The popup component comes first because both buttons bind to it.
    /// </summary>
    public static UpdateGamePopup Update(GameObject page)
    {
        var panel = PanelOf(page);
        var popup = page.AddComponent<UpdateGamePopup>();
        ShellUi.TitlePlate(panel, WordIDs.UpdateTitleID, 540);
        SceneUi.Picture(SceneUi.Box("Logo", panel, 0, 270, 560, 291), "logo").raycastTarget = false;
        ShellUi.Word(panel, "Description", WordIDs.UpdateDescID, 0, -20, 800, 240, 48, SceneUi.PanelText, outline: false);
        ShellUi.Pressable(ShellUi.WordButton(UpdateButton, panel, 0, -390, 600, 160, "btn_green", "icon_next", WordIDs.UpdateNowID),
            popup, static t => t.OkayBtnClicked());
        ShellUi.Pressable(SceneUi.RoundButton(UpdateCloseButton, panel, 420, 540, 120, "btn_round_red", "icon_close", out _),
            popup, static t => t.CloseBtnClicked());
        return popup;
    }
}
