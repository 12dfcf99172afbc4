using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Remote;
using Marrowlake.Game.Level;

namespace Marrowlake.Game.Shell;

/// <summary>
/// A clean-slate scene: when it starts it removes everything the earlier scenes kept alive (the popups, the sound
/// manager, the notification scheduler), so from here on no sound plays and no kept popup shows, then runs the
/// level selection page's actions once. Its Next button goes to the newest level.
/// </summary>
public sealed class DummyScene : Component
{
    /// <summary>The objects kept across scene loads that this scene clears.</summary>
    public static readonly string[] KeptObjects =
    {
        AllPopups.Name, "SoundManager", "NotificationManager", "AndroidReceivedNotificationMainThreadDispatcher",
    };

    protected override void Start()
    {
        // The controller is read before its object goes: removal takes effect at the end of this frame.
        var configs = ORLOConfigs.instance;
        foreach (var name in KeptObjects)
        {
            var go = GameObject.Find(name);
            if (go is not null) Destroy(go);
        }
        if (Live.Is(configs)) configs!.RunActions(Pagetype.levelselection, 1, 1);
    }

    public void NextBtnClicked() => NewestLevel.LoadScene();
}
