using System.Globalization;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Rewards;

#pragma warning disable CS8981 // the developer aid keeps the lower-case name it has always had

/// <summary>
/// A developer aid for store pictures: the space key (or a set <see cref="TakeAShot"/>) saves the screen at
/// twice the window's size into the data folder, as "shot_" and the seconds since start.
/// </summary>
public sealed class screenshot : Component
{

    public const int SuperSize = 2;

    /// <summary>The live one, so a scene that builds another leaves it be.</summary>
    public static screenshot? instance { get => ScreenSlot<screenshot>.Value; set => ScreenSlot<screenshot>.Value = value; }

    /// <summary>A one-shot request: the next frame saves a picture and clears it.</summary>
    public bool TakeAShot;

    protected override void Awake() => instance = this;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Space) && !TakeAShot) return;
        TakeAShot = false;
        ScreenCapture.CaptureScreenshot(Path.Combine(GameDataFolder.Path(), FileName(App.Current.Time.realtimeSinceStartup)), SuperSize);
    }

    /// <summary>"shot_" followed by the seconds since start and ".png".</summary>
    public static string FileName(float seconds) => "shot_" + seconds.ToString("0.###", CultureInfo.InvariantCulture) + ".png";
}
